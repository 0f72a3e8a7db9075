namespace Sorvane.Players;

public partial class MidiFilePlayer
{
    /// <summary>Duration of the loaded sequence; zero when nothing is loaded.</summary>
    public TimeSpan SYNO_Duration => midiLoaded?.SYNO_Duration ?? TimeSpan.Zero;

    /// <summary>Duration of the loaded sequence in ms; 0 when nothing is loaded.</summary>
    public float SYNO_DurationMS => midiLoaded?.SYNO_DurationMS ?? 0;

    /// <summary>Tick of the last event; 0 when nothing is loaded.</summary>
    public long SYNO_TickLast => midiLoaded?.SYNO_TickLast ?? 0;

    /// <summary>Tick of the first note-on; 0 when nothing is loaded.</summary>
    public long SYNO_TickFirstNote => midiLoaded?.SYNO_TickFirstNote ?? 0;

    /// <summary>Tick of the last note-on; 0 when nothing is loaded.</summary>
    public long SYNO_TickLastNote => midiLoaded?.SYNO_TickLastNote ?? 0;

    /// <summary>Time of the first note-on in ms; 0 when nothing is loaded.</summary>
    public double SYNO_PositionFirstNote => midiLoaded?.SYNO_PositionFirstNote ?? 0;

    /// <summary>Time of the last note-on in ms; 0 when nothing is loaded.</summary>
    public double SYNO_PositionLastNote => midiLoaded?.SYNO_PositionLastNote ?? 0;

    /// <summary>Number of tracks; 0 when nothing is loaded.</summary>
    public int SYNO_TrackCount => midiLoaded?.SYNO_TrackCount ?? 0;

    /// <summary>Ticks per quarter note; 0 when nothing is loaded.</summary>
    public int SYNO_DeltaTicksPerQuarterNote => midiLoaded?.SYNO_DeltaTicksPerQuarterNote ?? 0;

    /// <summary>First sequence or track name; "" when nothing is loaded.</summary>
    public string SYNO_SequenceTrackName => midiLoaded?.SequenceTrackName ?? string.Empty;

    /// <summary>First program name; "" when nothing is loaded.</summary>
    public string SYNO_ProgramName => midiLoaded?.ProgramName ?? string.Empty;

    /// <summary>First instrument name; "" when nothing is loaded.</summary>
    public string SYNO_TrackInstrumentName => midiLoaded?.TrackInstrumentName ?? string.Empty;

    /// <summary>First text event; "" when nothing is loaded.</summary>
    public string SYNO_TextEvent => midiLoaded?.TextEvent ?? string.Empty;

    /// <summary>First copyright notice; "" when nothing is loaded.</summary>
    public string SYNO_Copyright => midiLoaded?.Copyright ?? string.Empty;
}
