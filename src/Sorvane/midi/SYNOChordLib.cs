using System.Globalization;
using Tarvo.Logging;

namespace Sorvane.Midi;

/// <summary>One chord of the chord library: its names and notes as semitones above the tonic.</summary>
/// <remarks>The library is read once, on first use, from "GeneratorTemplate/ChordLib"; first use is expected on the main thread.</remarks>
public class SYNOChordLib
{
    private static List<SYNOChordLib>? _chords;

    /// <summary>Row number from 0.</summary>
    public int Index;

    /// <summary>Name of the chord.</summary>
    public string Name = "";

    /// <summary>Third modifier text.</summary>
    public string Modifier3 = "";

    /// <summary>Seventh modifier text.</summary>
    public string Modifier7 = "";

    /// <summary>Number of notes.</summary>
    public int Count;

    private int[]? chord;
    private readonly char[] position = new char[12];

    /// <summary>The chords, in row order.</summary>
    public static List<SYNOChordLib> Chords => _chords ??= Parse(GeneratorTemplateText.Read("GeneratorTemplate/ChordLib"), false);

    /// <summary>Number of chords loaded.</summary>
    public static int ChordCount => Chords.Count;

    /// <summary>Replaces the library by the chords of <paramref name="text"/> (the resource format); main thread, before playing.</summary>
    public static void Initialize(string text, bool log = false) => _chords = Parse(text, log);

    private static List<SYNOChordLib> Parse(string? text, bool log)
    {
        var list = new List<SYNOChordLib>();
        foreach (string row in GeneratorTemplateText.Rows(text))
        {
            string[] f = row.Trim('\n').Split(';');
            if (f.Length != 16) continue;
            var c = new SYNOChordLib
            {
                Index = list.Count,
                Name = f[0],
                Modifier3 = f[1],
                Modifier7 = f[2],
                Count = int.TryParse(f[3].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? Math.Max(n, 0) : 0,
            };
            for (int i = 0; i < 12; i++) c.position[i] = f[4 + i].Length > 0 ? f[4 + i][0] : ' ';
            list.Add(c);
        }
        if (log) Log.Info("Ranges loaded: " + list.Count.ToString(CultureInfo.InvariantCulture));
        return list;
    }

    private int[] Offsets()
    {
        if (chord is not null) return chord;
        var notes = new int[Count];
        int n = 0;
        for (int i = 0; i < 12 && n < notes.Length; i++)
            if (position[i] == '1') notes[n++] = i;
        return chord = notes;
    }

    /// <summary>Semitones above the tonic of the <paramref name="index"/>-th note of the chord.</summary>
    public int this[int index]
    {
        get
        {
            var o = Offsets();
            return (uint)index < (uint)o.Length ? o[index] : 0;
        }
    }
}
