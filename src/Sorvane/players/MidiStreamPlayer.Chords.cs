using Sorvane.Midi;
using Sorvane.SoundFont;
using Tarvo.Logging;

namespace Sorvane.Players;

public partial class MidiStreamPlayer
{
    /// <summary>Log the notes of each chord built from a scale.</summary>
    public bool SYNO_LogChord;

    /// <summary>The selected scale (see <see cref="SYNO_ScaleSelected"/>).</summary>
    public SYNOScaleName currentScaleIndex;

    /// <summary>The scale built for <see cref="currentScaleIndex"/>; null until a scale is selected.</summary>
    public SYNOScaleLib? scaleLib;

    /// <summary>The scale chords from a scale are built on. Main thread.</summary>
    public SYNOScaleName SYNO_ScaleSelected
    {
        get => currentScaleIndex;
        set
        {
            if (value == currentScaleIndex && scaleLib is not null) return;
            currentScaleIndex = value;
            scaleLib = SYNOScaleLib.CreateScale(value, SYNO_LogChord);
        }
    }

    /// <summary>The selected scale's name, or "Not set".</summary>
    public string SYNO_ScaleName => scaleLib?.Name ?? "Not set";

    /// <summary>Builds the chord on the selected scale (the first scale when none is selected) and plays it. Any thread in core mode.</summary>
    /// <returns>The chord, whose events stop it later (<see cref="SYNO_StopChord"/>).</returns>
    public SYNOChordBuilder SYNO_PlayChordFromScale(SYNOChordBuilder chord) => PlayChord(chord, fromLib: false);

    /// <summary>Builds the chord from the chord library entry <see cref="SYNOChordBuilder.FromLib"/> and plays it. Any thread in core mode.</summary>
    public SYNOChordBuilder SYNO_PlayChordFromLib(SYNOChordBuilder chord) => PlayChord(chord, fromLib: true);

    private SYNOChordBuilder PlayChord(SYNOChordBuilder chord, bool fromLib)
    {
        if (chord is null) return chord!;
        try
        {
            if (!RavoVedizeGlobal.SYNO_SoundFontLoaded)
            {
                Log.Warning(string.Format(null, "SoundFont not yet loaded, Chord cannot be processed Tonic:{0} Degree:{1}", chord.Tonic, chord.Degree));
                return chord;
            }
            int channels = Channels?.Length ?? MinChannelCount;
            chord.Channel = Math.Clamp(chord.Channel, 0, channels - 1);
            if (fromLib) chord.SYNO_BuildFromLib(chord.FromLib);
            else
            {
                if (scaleLib is null) SYNO_ScaleSelected = 0;
                chord.SYNO_BuildFromRange(scaleLib);
            }
            if (chord.Events is not null) QueueEvents(chord.Events);
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
        return chord;
    }

    /// <summary>Stops every event of a chord played before. Any thread in core mode.</summary>
    public void SYNO_StopChord(SYNOChordBuilder chord)
    {
        var events = chord?.Events;
        if (events is null) return;
        for (int i = 0; i < events.Count; i++) SYNO_StopEvent(events[i]);
    }
}
