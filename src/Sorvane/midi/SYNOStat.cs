namespace Sorvane.Midi;

/// <summary>Counters of one track of a sequence (the writer keeps the event, note and program-change counts).</summary>
public class SYNOStat
{
    /// <summary>Events of the track.</summary>
    public int CountAll;

    /// <summary>Note-on events.</summary>
    public int CountNote;

    /// <summary>Program changes.</summary>
    public int CountPreset;

    /// <summary>Lowest note, by <see cref="Calculate"/>.</summary>
    public int NoteMin;

    /// <summary>Highest note, by <see cref="Calculate"/>.</summary>
    public int NoteMax;

    /// <summary>Lowest note velocity, by <see cref="Calculate"/>.</summary>
    public int VelocityMin;

    /// <summary>Highest note velocity, by <see cref="Calculate"/>.</summary>
    public int VelocityMax;

    /// <summary>Channels holding at least one note, by <see cref="Calculate"/>.</summary>
    public int CountChannel;

    // Made on first use: the writer keeps one record per track and never fills them (8 KB a track otherwise).
    private int[,]? _countByNoteByChannel;
    private int[]? _countNotesByChannel;

    /// <summary>Notes counted by channel then note number (16 × 128).</summary>
    public int[,] CountByNoteByChannel
    {
        get => _countByNoteByChannel ??= new int[16, 128];
        set => _countByNoteByChannel = value;
    }

    /// <summary>Notes counted by channel (16).</summary>
    public int[] CountNotesByChannel
    {
        get => _countNotesByChannel ??= new int[16];
        set => _countNotesByChannel = value;
    }

    /// <summary>Fills every counter from a whole list of events.</summary>
    public void Calculate(List<SYNOEvent> list)
    {
        CountAll = CountNote = CountPreset = CountChannel = 0;
        NoteMin = VelocityMin = int.MaxValue;
        NoteMax = VelocityMax = int.MinValue;
        Array.Clear(CountByNoteByChannel);
        Array.Clear(CountNotesByChannel);
        if (list is null) return;
        foreach (var e in list)
        {
            CountAll++;
            if (e.Command == SYNOCommand.PatchChange) CountPreset++;
            if (e.Command != SYNOCommand.NoteOn) continue;
            CountNote++;
            NoteMin = Math.Min(NoteMin, e.Value);
            NoteMax = Math.Max(NoteMax, e.Value);
            VelocityMin = Math.Min(VelocityMin, e.Velocity);
            VelocityMax = Math.Max(VelocityMax, e.Velocity);
            if ((uint)e.Channel < 16 && (uint)e.Value < 128)
            {
                CountByNoteByChannel[e.Channel, e.Value]++;
                CountNotesByChannel[e.Channel]++;
            }
        }
        if (CountNote == 0) NoteMin = NoteMax = VelocityMin = VelocityMax = 0;
        foreach (int c in CountNotesByChannel) if (c > 0) CountChannel++;
    }
}
