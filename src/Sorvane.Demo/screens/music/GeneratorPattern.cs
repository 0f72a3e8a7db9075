using Sorvane.Midi;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// The music of the generator, step by step: a chord progression by scale degrees (one chord a bar of sixteen
/// sixteenths), its chords, a bass on the roots, an arpeggio pattern over the chord tones and a drum pattern.
/// Every step is worked out from the settings alone, so the same settings always play the same music.
/// </summary>
/// <remarks>Main thread; pure apart from the scale library it reads.</remarks>
public sealed class GeneratorPattern
{
    /// <summary>Sixteenth-note steps in a bar.</summary>
    public const int StepsPerBar = 16;

    /// <summary>Channel of the chords.</summary>
    public const int ChordChannel = 0;

    /// <summary>Channel of the bass.</summary>
    public const int BassChannel = 1;

    /// <summary>Channel of the arpeggio.</summary>
    public const int ArpeggioChannel = 2;

    /// <summary>Channel of the drums.</summary>
    public const int DrumChannel = 9;

    /// <summary>The arpeggio patterns offered.</summary>
    public static readonly string[] ArpeggioNames = ["None", "Up", "Down", "Up and down", "Alberti", "Broken octaves"];

    /// <summary>The drum patterns offered.</summary>
    public static readonly string[] DrumNames = ["None", "Rock", "Four on the floor", "Half time", "Bossa"];

    /// <summary>Common progressions, as the degrees that <see cref="ParseDegrees"/> reads.</summary>
    public static readonly string[] Progressions = ["1 5 6 4", "1 4 5 1", "1 6 4 5", "2 5 1 1", "6 4 1 5", "1 4 6 5"];

    private static readonly string[] NoteNames = ["C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B"];
    private static readonly string[] Romans = ["I", "II", "III", "IV", "V", "VI", "VII"];

    // Kick, snare, closed and open hat per pattern, one character per sixteenth ('x' loud, 'o' soft).
    private static readonly string[][] Drums =
    [
        ["", "", "", ""],
        ["x.....x.x.......", "....x.......x...", "x.x.x.x.x.x.x.x.", ""],
        ["x...x...x...x...", "....x.......x...", "..x...x...x...x.", "..............o."],
        ["x.........x.....", "........x.......", "x.o.x.o.x.o.x.o.", ""],
        ["x..x..x.x..x..x.", "..o..o....o..o..", "xoxoxoxoxoxoxoxo", ""],
    ];
    private static readonly int[] DrumKeys = [36, 38, 42, 46];

    private int[] _degrees = [1, 5, 6, 4];

    /// <summary>The scale the degrees are counted in.</summary>
    public SYNOScaleLib? Scale { get; set; }

    /// <summary>Pitch class of the tonic, 0 (C) to 11 (B).</summary>
    public int Tonic { get; set; }

    /// <summary>Index in <see cref="ArpeggioNames"/>.</summary>
    public int Arpeggio { get; set; } = 1;

    /// <summary>Index in <see cref="DrumNames"/>.</summary>
    public int DrumPattern { get; set; } = 1;

    /// <summary>The degrees of the progression, 1 to 7, one chord a bar.</summary>
    public IReadOnlyList<int> Degrees => _degrees;

    /// <summary>Reads degrees such as "1 5 6 4" or "I-V-vi-IV"; false, and no change, when none is found.</summary>
    public bool ParseDegrees(string text)
    {
        var found = new List<int>();
        string[] parts = text.Split([' ', ',', '-', '\u2013', '|'], StringSplitOptions.RemoveEmptyEntries);
        foreach (string part in parts)
        {
            if (int.TryParse(part, out int d) && d is >= 1 and <= 7) found.Add(d);
            else if (Array.FindIndex(Romans, r => r.Equals(part.TrimEnd('\u00B0'), StringComparison.OrdinalIgnoreCase)) is int roman and >= 0) found.Add(roman + 1);
        }
        if (found.Count == 0 || found.Count > 32) return false;
        _degrees = [.. found];
        return true;
    }

    /// <summary>The degree played in bar <paramref name="bar"/>.</summary>
    public int DegreeAt(long bar) => _degrees[(int)(bar % _degrees.Length)];

    /// <summary>The chord tones (root, third, fifth) of <paramref name="degree"/> from middle C's octave.</summary>
    public void Triad(int degree, Span<int> notes)
    {
        for (int i = 0; i < 3; i++) notes[i] = 60 + Tonic + ScaleStep(degree - 1 + 2 * i);
    }

    /// <summary>A chord's name as a musician writes it: the Roman numeral of its degree and its root and quality, e.g. "vi  A minor".</summary>
    public string ChordName(int degree)
    {
        Span<int> t = stackalloc int[3];
        Triad(degree, t);
        int third = t[1] - t[0], fifth = t[2] - t[0];
        (string quality, bool upper, string mark) = (third, fifth) switch
        {
            (4, 7) => ("major", true, ""),
            (3, 7) => ("minor", false, ""),
            (3, 6) => ("diminished", false, "\u00B0"),
            (4, 8) => ("augmented", true, "+"),
            _ => ("", true, ""),
        };
        string roman = Romans[Math.Clamp(degree, 1, 7) - 1];
        if (!upper) roman = roman.ToLowerInvariant();
        string root = NoteNames[((t[0] % 12) + 12) % 12];
        return roman + mark + "  " + root + (quality.Length > 0 ? " " + quality : "");
    }

    /// <summary>Adds the notes that start at <paramref name="step"/> (sixteenths from the start) to <paramref name="into"/>.</summary>
    public void NotesAt(long step, List<GeneratorNote> into)
    {
        long bar = step / StepsPerBar;
        int inBar = (int)(step % StepsPerBar);
        int degree = DegreeAt(bar);
        Span<int> triad = stackalloc int[3];
        Triad(degree, triad);

        // Chords: on the first beat, and struck again on the third more softly.
        if (inBar == 0 || inBar == 8)
            for (int i = 0; i < 3; i++) into.Add(new GeneratorNote(ChordChannel, triad[i], inBar == 0 ? 78 : 60, 8));

        // Bass: the root two octaves down on the beats 1 and 3, a fifth before the next bar.
        int root = triad[0] - 24;
        if (inBar == 0) into.Add(new GeneratorNote(BassChannel, root, 100, 6));
        else if (inBar == 8) into.Add(new GeneratorNote(BassChannel, root, 88, 4));
        else if (inBar == 14) into.Add(new GeneratorNote(BassChannel, root + 7, 80, 2));

        if (ArpeggioNote(inBar, triad) is int arp) into.Add(new GeneratorNote(ArpeggioChannel, arp, inBar % 4 == 0 ? 96 : 76, Arpeggio == 4 ? 1 : 2));

        string[] drums = Drums[Math.Clamp(DrumPattern, 0, Drums.Length - 1)];
        for (int d = 0; d < DrumKeys.Length; d++)
        {
            string line = drums[d];
            if (inBar >= line.Length) continue;
            char c = line[inBar];
            if (c == 'x') into.Add(new GeneratorNote(DrumChannel, DrumKeys[d], 110, 1));
            else if (c == 'o') into.Add(new GeneratorNote(DrumChannel, DrumKeys[d], 70, 1));
        }
    }

    // The chord tone an arpeggio plays at this sixteenth, an octave above the chord, or null for a rest.
    private int? ArpeggioNote(int inBar, ReadOnlySpan<int> triad)
    {
        // Six tones over two octaves: root, third, fifth, and the same an octave up.
        int? tone = Arpeggio switch
        {
            1 when inBar % 2 == 0 => (inBar / 2) % 6,
            2 when inBar % 2 == 0 => 5 - (inBar / 2) % 6,
            3 when inBar % 2 == 0 => UpDown[(inBar / 2) % UpDown.Length],
            4 => Alberti[inBar % 4],
            5 when inBar % 4 == 0 => (inBar / 4) % 2 == 0 ? 0 : 3,
            5 when inBar % 4 == 2 => (inBar / 4) % 2 == 0 ? 2 : 4,
            _ => null,
        };
        return tone is int i ? triad[i % 3] + 12 * (i / 3) + 12 : null;
    }

    private static readonly int[] UpDown = [0, 1, 2, 3, 4, 3, 2, 1];
    private static readonly int[] Alberti = [0, 2, 1, 2];

    private int ScaleStep(int index)
    {
        SYNOScaleLib? scale = Scale;
        if (scale is null || scale.Count == 0) return Major[index % 7] + 12 * (index / 7);
        return scale[index];
    }

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
}
