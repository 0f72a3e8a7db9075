using System.Globalization;
using Tarvo.Logging;

namespace Sorvane.Midi;

/// <summary>One segment of a sequence's tempo map: a half-open tick range at one tempo, with the time at its start.</summary>
/// <remarks>Maps are built on the thread that loads or writes a sequence and only read afterwards; nothing locks them.</remarks>
public class SYNOTempo
{
    /// <summary>Resolution (ticks per quarter note) used by the last <see cref="CalculateMap"/>, shared by every tempo map.</summary>
    public static int DeltaTicksPerQuarterNote { get; set; }

    /// <summary>Position of the segment in its map, from 0.</summary>
    public int Index;

    /// <summary>First tick of the segment.</summary>
    public long FromTick;

    /// <summary>First tick after the segment (<see cref="long.MaxValue"/> for the last).</summary>
    public long ToTick;

    /// <summary>Time of <see cref="FromTick"/> in milliseconds.</summary>
    public double FromTime;

    /// <summary>Milliseconds per tick in the segment.</summary>
    public double Pulse;

    /// <summary>Tempo of the segment in microseconds per quarter note.</summary>
    public int MicrosecondsPerQuarterNote;

    /// <summary>Creates a segment from its six values.</summary>
    public SYNOTempo(int index, long fromTick = 0, long toTick = long.MaxValue, double fromTime = 0, double pulse = 0, int microsecondsPerQuarterNote = 0)
    {
        Index = index;
        FromTick = fromTick;
        ToTick = toTick;
        FromTime = fromTime;
        Pulse = pulse;
        MicrosecondsPerQuarterNote = microsecondsPerQuarterNote;
    }

    /// <summary>Rebuilds <paramref name="temposMap"/> from the tempo events of the sorted <paramref name="synoEvents"/>.</summary>
    /// <param name="deltaTicksPerQuarterNote">Ticks per quarter note.</param>
    /// <param name="synoEvents">The sorted events.</param>
    /// <param name="temposMap">The map to fill.</param>
    /// <param name="fixedTempo">Above 0: one segment at this tempo, tempo events ignored (SMPTE time, where ticks are fractions of a frame).</param>
    public static void CalculateMap(int deltaTicksPerQuarterNote, List<SYNOEvent> synoEvents, List<SYNOTempo> temposMap, int fixedTempo = 0)
    {
        ArgumentNullException.ThrowIfNull(temposMap);
        DeltaTicksPerQuarterNote = deltaTicksPerQuarterNote;
        temposMap.Clear();
        int initial = fixedTempo > 0 ? fixedTempo : SYNOEvent.BeatPerMinute2QuarterPerMicroSecond(120);
        var last = new SYNOTempo(0, 0, long.MaxValue, 0, initial / (double)deltaTicksPerQuarterNote / 1000d, initial);
        temposMap.Add(last);
        if (synoEvents is null || fixedTempo > 0) return;
        foreach (var e in synoEvents)
        {
            if (e.Command != SYNOCommand.MetaEvent || e.Meta != SYNOMeta.SetTempo) continue;
            int tempo = e.Value;
            if (tempo <= 0)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "SetTempo with incorrect MicrosecondsPerQuarterNote at position {0} . Force tempo to 120.", e.Tick));
                tempo = 500000;
            }
            double pulse = tempo / (double)deltaTicksPerQuarterNote / 1000d;
            if (last.FromTick == e.Tick)
            {
                last.Pulse = pulse;
                last.MicrosecondsPerQuarterNote = tempo;
                continue;
            }
            var next = new SYNOTempo(temposMap.Count, e.Tick, long.MaxValue, last.FromTime + last.Pulse * (e.Tick - last.FromTick), pulse, tempo);
            last.ToTick = e.Tick;
            temposMap.Add(next);
            last = next;
        }
    }

    /// <summary>Index of the segment holding <paramref name="tickSearch"/>, searching up from <paramref name="fromIndex"/>; 0 when none holds it.</summary>
    public static int FindSegment(List<SYNOTempo> tempoMap, long tickSearch, int fromIndex = 0)
    {
        if (tempoMap is null || tempoMap.Count == 0) return 0;
        for (int i = Math.Max(fromIndex, 0); i < tempoMap.Count; i++)
        {
            var s = tempoMap[i];
            if (s.FromTick <= tickSearch && tickSearch < s.ToTick) return i;
        }
        return 0;
    }

    /// <summary>Index of the first segment from <paramref name="fromIndex"/> that ends after <paramref name="timeSearch"/> (ms); the last index when none does.</summary>
    public static int FindSegment(List<SYNOTempo> tempoMap, float timeSearch, int fromIndex = 0)
    {
        if (tempoMap is null || tempoMap.Count == 0) return 0;
        double time = timeSearch;
        for (int i = Math.Max(fromIndex, 0); i < tempoMap.Count; i++)
        {
            var s = tempoMap[i];
            double endTime = s.FromTime + s.Pulse * ((double)s.ToTick - s.FromTick);
            if (endTime > time) return i;
        }
        return tempoMap.Count - 1;
    }

    /// <summary>Milliseconds of <paramref name="tick"/>, a tick of this segment.</summary>
    public double CalculateTime(long tick) => FromTime + Pulse * (tick - FromTick);

    /// <summary>The tick of a time in milliseconds within this segment, rounded half up.</summary>
    public long CalculatelTick(float time)
    {
        double ticks = (time - FromTime) / Pulse + 0.5;
        if (double.IsNaN(ticks)) return FromTick;
        return FromTick + (long)Math.Clamp(ticks, long.MinValue / 2, long.MaxValue / 2);
    }

    /// <inheritdoc/>
    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        object to = ToTick == long.MaxValue ? "End" : ToTick;
        return string.Format(inv, "   {0} Tick:{1,-7:000000} to {2,-7:000000}  Pulse(ms):{3:F2}  Time(ms) from:{4,10:F2} BPM:{5} Quarter(ms):{6}",
            Index, FromTick, to, Pulse, FromTime, (int)(60000000f / MicrosecondsPerQuarterNote), (int)(MicrosecondsPerQuarterNote / 1000f));
    }
}
