using System.Globalization;
using Sorvane.Players;
using Tarvo;
using Tarvo.Logging;

namespace Sorvane.Touch;

/// <summary>
/// Prepares the screen's stream player for touch music: starts it and forces one preset on each channel that
/// <see cref="Instruments"/> covers.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class SYNOTouchInstrument : Component
{
    /// <summary>Preset numbers indexed by channel (at most 16 are used), or null to leave the channels alone.</summary>
    public int[]? Instruments;

    /// <summary>The player found at start.</summary>
    public MidiStreamPlayer? MidiStream;

    /// <summary>Where the second line of the missing-player warning sends the reader.</summary>
    public string HelpLink = "See the README, section \"Touch music\": add a MidiStreamPlayer to the screen.";

    /// <inheritdoc/>
    protected override void Start()
    {
        MidiStream = FindFirst<MidiStreamPlayer>();
        if (MidiStream is null)
        {
            Log.Warning(Name + ": No MidiStreamPlayer prefab found in the hierarchy.");
            Log.Warning(HelpLink);
            return;
        }
        MidiStream.SYNO_StartMidiStream();
        if (Instruments is null) return;
        var channels = MidiStream.SYNO_Channels;
        int count = Math.Min(Instruments.Length, 16);
        for (int c = 0; c < count; c++)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Set instrument {0} on channel {1}", Instruments[c], c));
            if (channels?[c] is not { } channel) continue;
            // The stream already renders: change the channel under the synthesizer's lock, as the audio thread reads it.
            lock (MidiStream) channel.ForcedPreset = Instruments[c];
        }
    }
}
