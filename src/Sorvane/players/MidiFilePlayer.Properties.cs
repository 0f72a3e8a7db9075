using System.Globalization;
using Sorvane.Midi;
using Sorvane.SoundFont;
using Sorvane.Synth;
using Tarvo.Logging;

namespace Sorvane.Players;

public partial class MidiFilePlayer
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The global manager's MIDI list, or null.</summary>
    protected static List<SYNOListItem?>? MidiList => RavoVedizeGlobal.SYNO_ListMidi;

    /// <summary>Position of the first list entry named exactly <paramref name="name"/>, −1 when absent.</summary>
    protected static int FindInList(List<SYNOListItem?> list, string? name)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i]?.Label == name) return i;
        return -1;
    }

    /// <summary>Name of the MIDI to play; setting it also sets the index (−1 when the name is not in the MIDI list). Main thread.</summary>
    public virtual string? SYNO_MidiName
    {
        get => midiNameToPlay;
        set
        {
            midiNameToPlay = value;
            midiIndexToPlay = RavoVedizeGlobal.SYNO_FindMidi(value ?? string.Empty);
        }
    }

    /// <summary>Index of the MIDI to play in the MIDI list; an index outside the list logs a warning and changes nothing. Main thread.</summary>
    public virtual int SYNO_MidiIndex
    {
        get => midiIndexToPlay;
        set
        {
            var list = MidiList;
            if (list is not null && value >= 0 && value < list.Count)
            {
                SYNO_MidiName = list[value]?.Label;
                midiIndexToPlay = value;
            }
            else Log.Warning("MidiFilePlayer - Set MidiIndex value not valid : " + value.ToString(Inv));
        }
    }

    /// <summary>Play as soon as a SoundFont is loaded.</summary>
    public bool SYNO_PlayOnStart { get => playOnStart; set => playOnStart = value; }

    /// <summary>Restart at the end of the sequence.</summary>
    public bool SYNO_MidiAutoRestart { get => midiAutoRestart; set => midiAutoRestart = value; }

    /// <summary>Keep the note-off events at load.</summary>
    public bool SYNO_KeepNoteOff { get => keepNoteOff; set => keepNoteOff = value; }

    /// <summary>Keep the end-of-track events at load.</summary>
    public bool SYNO_KeepEndTrack { get => keepEndTrack; set => keepEndTrack = value; }

    /// <summary>Read meta texts with the extended encoding at load.</summary>
    public bool SYNO_ExtendedText { get => extendedText; set => extendedText = value; }

    /// <summary>Deprecated: see <see cref="SYNO_MidiAutoRestart"/>. Always false.</summary>
    [Obsolete("Use SYNO_MidiAutoRestart.")]
    public bool SYNO_Loop
    {
        get
        {
            Log.Warning("SYNO_Loop is deprecated. Please investigate SYNO_MidiAutoRestart.");
            return false;
        }
        set
        {
            _ = value;
            Log.Warning("SYNO_Loop is deprecated. Please investigate SYNO_MidiAutoRestart.");
        }
    }

    /// <summary>Seeks skip every event instead of replaying the state events before the target.</summary>
    public bool SYNO_RawSeek
    {
        get => midiLoaded?.SYNO_RawSeek ?? rawSeek;
        set
        {
            rawSeek = value;
            if (midiLoaded is not null) midiLoaded.SYNO_RawSeek = value;
        }
    }

    /// <summary>Current tempo in beats per minute (0 when nothing is loaded); setting changes the playing tempo.</summary>
    public double SYNO_Tempo
    {
        get => midiLoaded?.SYNO_CurrentTempo ?? 0;
        set
        {
            if (midiLoaded is not null) midiLoaded.SYNO_CurrentTempo = value;
        }
    }

    /// <summary>Playing speed, 0.1 to 10; other values log a warning and change nothing. Main thread.</summary>
    public float SYNO_Speed
    {
        get => speed;
        set
        {
            if (value == speed) return;
            if (value >= 0.1f && value <= 10f)
            {
                speed = value;
                midiLoaded?.ChangeSpeed(value);
            }
            else Log.Warning("MidiFilePlayer - Set Speed value not valid : " + value.ToString(Inv));
        }
    }

    /// <summary>Quantization level 0 to 6; other values log a warning and change nothing. Main thread.</summary>
    public int SYNO_Quantization
    {
        get => quantization;
        set
        {
            if (value >= 0 && value <= 6)
            {
                quantization = value;
                midiLoaded?.ChangeQuantization(value);
            }
            else Log.Warning("MidiFilePlayer - Set Quantization value not valid : " + value.ToString(Inv));
        }
    }

    /// <summary>Position in ms: the real time of the last event played; setting seeks there (taking effect at the next step). Main thread.</summary>
    public double SYNO_Position
    {
        get => midiLoaded?.SYNO_LastEventPlayed?.RealTime ?? 0;
        set
        {
            var midi = midiLoaded;
            if (midi is not null) midi.fluid_player_seek(midi.SYNO_SearchTickFromTime(value));
        }
    }

    /// <summary>Current tick of the cursor; setting seeks to it, clamped to 0..<see cref="SYNO_TickLast"/>. Main thread.</summary>
    public long SYNO_TickCurrent
    {
        get => midiLoaded?.SYNO_TickCurrent ?? 0;
        set
        {
            var midi = midiLoaded;
            if (midi is not null) midi.fluid_player_seek(Math.Clamp(value, 0, Math.Max(0, midi.SYNO_TickLast)));
        }
    }

    /// <summary>Playing time since play started.</summary>
    public TimeSpan SYNO_PlayTime => TimeSpan.FromMilliseconds(timeMidiFromStartPlay);

    /// <summary>Playing time since play started, ms.</summary>
    public double SYNO_RealTime => timeMidiFromStartPlay;

    /// <summary>Whether the application paused the play.</summary>
    public bool SYNO_IsPaused => playPause;

    /// <summary>Whether a sequence is playing.</summary>
    public bool SYNO_IsPlaying => midiIsPlaying;

    /// <summary>Length of a tick in ms at the current tempo and speed (0 when nothing is loaded).</summary>
    public double SYNO_Pulse => midiLoaded?.SYNO_Pulse ?? 0;

    /// <summary>Deprecated: see <see cref="SYNO_Pulse"/>. Always 0.</summary>
    [Obsolete("Use SYNO_Pulse.")]
    public double SYNO_PulseLenght
    {
        get
        {
            Log.Warning("SYNO_PulseLenght has been deprecated, please investigate SYNO_Pulse in place");
            return 0;
        }
    }

    /// <summary>The sequence being played, or null.</summary>
    public MidiLoad? SYNO_MidiLoaded => midiLoaded;

    /// <summary>The events of the loaded sequence, or null.</summary>
    public List<SYNOEvent>? SYNO_MidiEvents => midiLoaded?.SYNO_MidiEvents;

    /// <summary>The synthesizer's channels.</summary>
    public SYNOChannels? SYNO_Channels => Channels;
}
