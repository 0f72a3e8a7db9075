/*
 * Holds channel state that a test sets directly, before a voice starts or while it sounds.
 */
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth.Dsp;

/// <summary>A MIDI channel at its reset state.</summary>
internal sealed class TestChannel : IVoiceChannel
{
    public TestChannel()
    {
        cc[7] = 100;
        cc[10] = 64;
        cc[11] = 127;
    }

    public int channum { get; set; }
    public float Volume { get; set; } = 1f;
    public byte[] cc { get; } = new byte[128];
    public byte[] key_pressure { get; } = new byte[128];
    public short channel_pressure { get; set; }
    /// <summary>
    /// Centre of the 14-bit range 0 to 16383, so no bend.
    /// </summary>
    public short pitch_bend { get; set; } = 8192;
    public short pitch_wheel_sensitivity { get; set; } = 2;
}
