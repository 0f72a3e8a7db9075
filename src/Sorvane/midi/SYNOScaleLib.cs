using System.Globalization;
using Tarvo.Logging;

namespace Sorvane.Midi;

/// <summary>One scale of the scale library: its names, its notes as semitones above the tonic.</summary>
/// <remarks>The library is read once, on first use, from "GeneratorTemplate/GammeDefinition"; first use is expected on the main thread.</remarks>
public class SYNOScaleLib
{
    private static List<SYNOScaleLib>? _scales;

    /// <summary>Row number from 0.</summary>
    public int Index;

    /// <summary>Name of the scale.</summary>
    public string Name = "";

    /// <summary>Short name.</summary>
    public string Short = "";

    /// <summary>Family of the scale.</summary>
    public string Flag = "";

    /// <summary>One of the main scales.</summary>
    public bool Main;

    /// <summary>Number of notes in the scale.</summary>
    public int Count;

    private int[]? octave;
    private readonly string[] position = new string[12];

    /// <summary>Number of scales loaded.</summary>
    public static int RangeCount => Scales.Count;

    /// <summary>The scales, in row order.</summary>
    public static List<SYNOScaleLib> Scales => _scales ??= Parse(GeneratorTemplateText.Read("GeneratorTemplate/GammeDefinition"), false);

    /// <summary>Replaces the library by the scales of <paramref name="text"/> (the resource format); main thread, before playing.</summary>
    public static void Initialize(string text, bool log = false) => _scales = Parse(text, log);

    private static List<SYNOScaleLib> Parse(string? text, bool log)
    {
        var list = new List<SYNOScaleLib>();
        foreach (string row in GeneratorTemplateText.Rows(text))
        {
            string[] f = row.Split(';');
            if (f.Length < 15) continue;
            var s = new SYNOScaleLib
            {
                Index = list.Count,
                Name = f[0].TrimStart('\n'),
                Short = f[1],
                Flag = f[2],
                Main = f[3].Trim().Equals("X", StringComparison.OrdinalIgnoreCase),
                Count = int.TryParse(f[4].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) ? c : 0,
            };
            for (int i = 0; i < 12; i++) s.position[i] = 5 + i < f.Length ? f[5 + i] : "";
            list.Add(s);
        }
        if (log) Log.Info("Ranges loaded: " + list.Count.ToString(CultureInfo.InvariantCulture));
        return list;
    }

    /// <summary>The scale of that row with its offsets built; null when the library has no such row.</summary>
    public static SYNOScaleLib? CreateScale(SYNOScaleName index, bool log = false)
    {
        var scales = Scales;
        if ((uint)index >= (uint)scales.Count) return null;
        var s = scales[(int)index];
        s.BuildOctave(log);
        return s;
    }

    private void BuildOctave(bool log)
    {
        if (octave is null)
        {
            var notes = new int[Math.Max(Count, 1)];
            int n = 1;
            for (int i = 1; i < 12 && n < notes.Length; i++)
                if (!string.IsNullOrWhiteSpace(position[i])) notes[n++] = i;
            octave = notes;
        }
        if (!log) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Scale: Flag:{0}  Name:'{1}'  Count:{2} intervals in the scale", Flag, Name, Count));
        Log.Info("Example with tonic on C4 (48)");
        Log.Info("   Index   semitones count  Note result");
        for (int i = 0; i < octave.Length; i++)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "     {0}             {1,2}            {2}", i, octave[i], HelperNoteLabel.LabelFromMidi(48 + octave[i])));
    }

    /// <summary>Semitones above the tonic of the <paramref name="index"/>-th note, counted across octaves.</summary>
    public int this[int index]
    {
        get
        {
            if (Count == 0) return 0;
            try
            {
                if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "A scale note index cannot be negative");
                BuildOctave(false);
                return octave![index % Count] + 12 * (index / Count);
            }
            catch (Exception ex)
            {
                MidiErrors.Detail(ex);
                return 0;
            }
        }
    }
}
