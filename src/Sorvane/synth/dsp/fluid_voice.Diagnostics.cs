/*
 * Formats a voice as one row of a fixed-width text table, for logs and listings. HeaderVoiceInfo
 * gives the heading and ToString the row, so their column widths have to be changed together.
 * Numbers use the invariant culture, a missing sample prints as "-", and the start time wraps at
 * 1,000,000 ms to stay within its column. Nothing here changes the voice.
 */
using System.Globalization;

namespace Sorvane.Synth.Dsp;

public sealed partial class fluid_voice
{
    /// <summary>Ticks (100 ns) to whole milliseconds.</summary>
    public static long TicksToMilli(long ticks) => ticks / Nano100ToMilli;

    /// <summary>Ticks (100 ns) to milliseconds.</summary>
    public static float TicksToMilliF(long ticks) => ticks / (float)Nano100ToMilli;

    /// <summary>Column header of <see cref="ToString"/>.</summary>
    public static string HeaderVoiceInfo() =>
        "   Id Sess Chan Key Vel Status    Env         Sample               Start(ms) Dur(ms)  Atten  Pan   Amp";

    /// <summary>One line describing the voice.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0,5} {1,4} {2,4} {3,3} {4,3} {5,-9} {6,-11} {7,-20} {8,9} {9,7} {10,6:F1} {11,5:F0} {12,5:F3}",
        id, IdSession, chan, key, vel, StatusName(status), EnvName(volenv_section), sample?.Name ?? "-",
        TicksToMilli(TimeAtStart % (Nano100ToMilli * 1000000)), Duration, attenuation, pan, amp);

    /// <summary>
    /// FLUID_VOICE_OFF has no arm of its own: it and every unlisted value read "Off".
    /// </summary>
    private static string StatusName(fluid_voice_status s) => s switch
    {
        fluid_voice_status.FLUID_VOICE_CLEAN => "Clean",
        fluid_voice_status.FLUID_VOICE_ON => "On",
        fluid_voice_status.FLUID_VOICE_SUSTAINED => "Sustained",
        _ => "Off",
    };

    /// <summary>
    /// Values outside the six listed sections read "Finished". The longest name, "Sustain", fits
    /// the 11-character column.
    /// </summary>
    private static string EnvName(fluid_voice_envelope_index e) => e switch
    {
        fluid_voice_envelope_index.FLUID_VOICE_ENVDELAY => "Delay",
        fluid_voice_envelope_index.FLUID_VOICE_ENVATTACK => "Attack",
        fluid_voice_envelope_index.FLUID_VOICE_ENVHOLD => "Hold",
        fluid_voice_envelope_index.FLUID_VOICE_ENVDECAY => "Decay",
        fluid_voice_envelope_index.FLUID_VOICE_ENVSUSTAIN => "Sustain",
        fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE => "Release",
        _ => "Finished",
    };
}
