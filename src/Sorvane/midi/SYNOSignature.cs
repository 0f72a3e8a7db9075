using System.Globalization;

namespace Sorvane.Midi;

/// <summary>One segment of a sequence's time-signature map: a half-open tick range, its signature and its measures.</summary>
/// <remarks>Built on the thread that loads or writes a sequence and only read afterwards; nothing locks it.</remarks>
public class SYNOSignature
{
    /// <summary>Resolution used by the last <see cref="CalculateMap"/>, shared by every signature map.</summary>
    public static int DeltaTicksPerQuarterNote { get; set; }

    /// <summary>Position in its map, from 0.</summary>
    public int Index;

    /// <summary>First tick of the segment.</summary>
    public long FromTick;

    /// <summary>First tick after the segment (<see cref="long.MaxValue"/> for the last).</summary>
    public long ToTick;

    /// <summary>Numerator of the time signature.</summary>
    public int NumberBeatsMeasure;

    /// <summary>Denominator as a note value (4 for a quarter, 8 for an eighth).</summary>
    public int NumberQuarterBeat;

    /// <summary>First measure of the segment, 1-based.</summary>
    public int FromMeasure;

    /// <summary>Last measure of the segment (<see cref="int.MaxValue"/> for the last segment).</summary>
    public int ToMeasure;

    // The resolution of the map this segment was built in. Another sequence loaded meanwhile (the library's scan
    // loads files on a thread of its own) sets the shared static, and must not move this map's measures.
    private int? _resolution;

    /// <summary>Ticks per quarter note of this segment: those of its map, or the shared value for a segment made alone.</summary>
    private int Resolution => _resolution ?? DeltaTicksPerQuarterNote;

    /// <summary>Creates a segment; <see cref="FromMeasure"/> and <see cref="ToMeasure"/> start at 0.</summary>
    public SYNOSignature(int index, long fromTick = 0, long toTick = long.MaxValue, int numberBeatsMeasure = 4, int numberQuarterBeat = 4)
    {
        Index = index;
        FromTick = fromTick;
        ToTick = toTick;
        NumberBeatsMeasure = numberBeatsMeasure;
        NumberQuarterBeat = numberQuarterBeat;
    }

    /// <summary>Quarter notes per measure (integer division; at least 1, so that odd signatures such as 1/8 still count measures).</summary>
    public int QuarterPerMeasure
    {
        get
        {
            int qpm = NumberQuarterBeat > 0 ? NumberBeatsMeasure * 4 / NumberQuarterBeat : 0;
            return qpm < 1 ? 1 : qpm;
        }
    }

    /// <summary>Rebuilds <paramref name="signaturesMap"/> from the time-signature events of the sorted list.</summary>
    public static void CalculateMap(int deltaTicksPerQuarterNote, List<SYNOEvent> synoEvents, List<SYNOSignature> signaturesMap)
    {
        ArgumentNullException.ThrowIfNull(signaturesMap);
        DeltaTicksPerQuarterNote = deltaTicksPerQuarterNote;
        signaturesMap.Clear();
        if (synoEvents is not null)
        {
            foreach (var e in synoEvents)
            {
                if (e.Command != SYNOCommand.MetaEvent || e.Meta != SYNOMeta.TimeSignature) continue;
                int numerator = SYNOEvent.ExtractFromInt((uint)e.Value, 0);
                int exponent = Math.Min((int)SYNOEvent.ExtractFromInt((uint)e.Value, 1), 16);
                signaturesMap.Add(new SYNOSignature(signaturesMap.Count, e.Tick, long.MaxValue, numerator, 1 << exponent) { _resolution = deltaTicksPerQuarterNote });
                if (signaturesMap.Count >= 2) signaturesMap[^2].ToTick = e.Tick;
            }
        }
        if (signaturesMap.Count == 0) signaturesMap.Add(new SYNOSignature(0, 0, long.MaxValue, 4, 4) { _resolution = deltaTicksPerQuarterNote });
    }

    /// <summary>Fills <see cref="FromMeasure"/> and <see cref="ToMeasure"/> of every segment; call right after <see cref="CalculateMap"/>.</summary>
    public static void CalculateMeasureBoundaries(List<SYNOSignature> signaturesMap)
    {
        if (signaturesMap is null) return;
        for (int i = 0; i < signaturesMap.Count; i++)
        {
            var s = signaturesMap[i];
            float resolution = s.Resolution;
            int qpm = s.QuarterPerMeasure;
            if (i == 0)
            {
                s.FromMeasure = ToInt((float)s.FromTick / resolution / qpm) + 1;
                s.ToMeasure = s.ToTick == long.MaxValue ? int.MaxValue : ToInt((float)s.ToTick / resolution / qpm);
            }
            else
            {
                var previous = signaturesMap[i - 1];
                s.FromMeasure = previous.ToMeasure + 1;
                s.ToMeasure = s.ToTick == long.MaxValue ? int.MaxValue
                    : previous.ToMeasure + ToInt((float)(s.ToTick - s.FromTick) / resolution / qpm);
            }
        }
    }

    /// <summary>Index of the segment holding <paramref name="tickSearch"/>, searching up from <paramref name="fromIndex"/>; 0 when none holds it.</summary>
    public static int FindSegment(List<SYNOSignature> signMap, long tickSearch, int fromIndex = 0)
    {
        if (signMap is null || signMap.Count == 0) return 0;
        for (int i = Math.Max(fromIndex, 0); i < signMap.Count; i++)
        {
            var s = signMap[i];
            if (s.FromTick <= tickSearch && tickSearch < s.ToTick) return i;
        }
        return 0;
    }

    /// <summary>Measure number (1-based) of a tick of this segment.</summary>
    public int TickToMeasure(long tick)
    {
        if (tick == long.MaxValue) return int.MaxValue;
        return ToInt((float)(tick - FromTick) / Resolution / QuarterPerMeasure) + FromMeasure;
    }

    /// <summary>Beat (1-based, in quarter notes) of a tick within <paramref name="measure"/>.</summary>
    public int CalculateBeat(long tick, int measure)
    {
        int resolution = Resolution;
        if (tick == long.MaxValue || resolution < 1) return int.MaxValue;
        if (NumberBeatsMeasure < 1) return 0;
        return ToInt((float)(tick - FromTick) / resolution) + 1 - (measure - FromMeasure) * QuarterPerMeasure;
    }

    /// <summary>First tick of <paramref name="measure"/> in the signature map <paramref name="temposMap"/>; -1 when no segment holds it.</summary>
    public static long MeasureToTick(List<SYNOSignature> temposMap, int measure)
    {
        if (temposMap is null) return -1;
        foreach (var s in temposMap)
        {
            if (s.FromMeasure <= measure && measure <= s.ToMeasure)
                return s.FromTick + unchecked(s.Resolution * (measure - s.FromMeasure) * s.QuarterPerMeasure);
        }
        return -1;
    }

    // Truncation toward zero that saturates instead of wrapping on huge or undefined values.
    private static int ToInt(float v) => float.IsNaN(v) ? 0 : v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;

    /// <inheritdoc/>
    public override string ToString()
    {
        object to = ToTick == long.MaxValue ? "End" : ToTick;
        object toMeasure = ToMeasure == int.MaxValue ? "End" : ToMeasure;
        return string.Format(CultureInfo.InvariantCulture, "   {0} Tick:{1,-7:000000} to {2,-7:000000} Bar: {3} to {4} Beats/Measure:{5}  Quarter/Quarter:{6}",
            Index, FromTick, to, FromMeasure, toMeasure, NumberBeatsMeasure, NumberQuarterBeat);
    }
}
