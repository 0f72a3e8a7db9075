namespace Sorvane.Synth.Dsp;

/// <summary>What a voice reads of its MIDI channel: number, volume and the controller state modulators use.</summary>
/// <remarks>Read under the synthesizer lock. The arrays are the channel's own (128 entries each), never copied.</remarks>
public interface IVoiceChannel
{
    /// <summary>Channel number.</summary>
    int channum { get; }

    /// <summary>Channel volume factor applied to both sides of its voices.</summary>
    float Volume { get; }

    /// <summary>Controller values, 128 entries.</summary>
    byte[] cc { get; }

    /// <summary>Polyphonic key pressure, 128 entries.</summary>
    byte[] key_pressure { get; }

    /// <summary>Channel pressure 0..127.</summary>
    short channel_pressure { get; }

    /// <summary>Pitch wheel 0..16383, 8192 centred.</summary>
    short pitch_bend { get; }

    /// <summary>Pitch wheel range in semitones.</summary>
    short pitch_wheel_sensitivity { get; }
}
