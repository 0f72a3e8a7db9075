/*
 * Checks the scale and chord libraries against known note offsets, and the builder that turns them
 * into note events. The definition files come from the demo project's source tree, and the static
 * constructor loads them once, before the first test, into libraries that the tests then share.
 * One test checks the shape of the tables, two compare chosen rows with lists written out here,
 * and the last works through the builder's arithmetic and limits. Offsets are semitones above the
 * tonic.
 */
using Sorvane.Midi;

namespace Sorvane.Tests.Midi;

public class ChordScaleTests
{
    /// <summary>
    /// Static field initialisers run before the body of the static constructor, which relies on
    /// this path.
    /// </summary>
    private static readonly string Resources = FindResources();

    /// <summary>
    /// Climbs from the directory of the test binaries until a parent contains the template folder,
    /// so it does not depend on the build's output depth. Past the root it throws, and the tests of
    /// this class cannot run.
    /// </summary>
    private static string FindResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Sorvane.Demo", "Resources", "GeneratorTemplate");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("src/Sorvane.Demo/Resources/GeneratorTemplate");
    }

    static ChordScaleTests()
    {
        SYNOScaleLib.Initialize(File.ReadAllText(Path.Combine(Resources, "GammeDefinition.txt")));
        SYNOChordLib.Initialize(File.ReadAllText(Path.Combine(Resources, "ChordLib.txt")));
    }

    [Fact]
    public void The_libraries_hold_every_named_row_with_consistent_counts()
    {
        Assert.Equal(Enum.GetValues<SYNOScaleName>().Length, SYNOScaleLib.RangeCount);
        Assert.Equal(86, SYNOScaleLib.RangeCount);
        Assert.Equal(85, SYNOChordLib.ChordCount);
        foreach (var name in Enum.GetValues<SYNOScaleName>())
        {
            var s = SYNOScaleLib.CreateScale(name)!;
            Assert.Equal(name.ToString(), s.Name);
            var offsets = Enumerable.Range(0, s.Count).Select(i => s[i]).ToArray();
            Assert.Equal(0, offsets[0]);
            // Pairs each offset with the next one: they must rise strictly and stay below 12, so a
            // scale has no repeated note and fits in one octave.
            Assert.True(offsets.Zip(offsets.Skip(1)).All(p => p.First < p.Second && p.Second < 12), name.ToString());
            // Indexing one past the last note goes on into the next octave, which chords built
            // from a scale rely on.
            Assert.Equal(12, s[s.Count]);
        }
        // Uses the enum's numeric value as the row index, so the order of the enum has to follow
        // the order of the chord file.
        foreach (var name in Enum.GetValues<SYNOChordName>())
            Assert.Equal(name.ToString(), SYNOChordLib.Chords[(int)name].Name);
    }

    public static TheoryData<SYNOScaleName, int[]> Scales => new()
    {
        { SYNOScaleName.MajorMelodic, [0, 2, 4, 5, 7, 9, 11] },
        { SYNOScaleName.MinorNatural, [0, 2, 3, 5, 7, 8, 10] },
        { SYNOScaleName.MinorHarmonic, [0, 2, 3, 5, 7, 8, 11] },
        { SYNOScaleName.PentatonicMajor, [0, 2, 4, 7, 9] },
        { SYNOScaleName.Blues, [0, 3, 5, 6, 7, 10] },
        { SYNOScaleName.Chromatic, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11] },
        { SYNOScaleName.Dorien, [0, 2, 3, 5, 7, 9, 10] },
        { SYNOScaleName.Mixolydien, [0, 2, 4, 5, 7, 9, 10] },
        { SYNOScaleName.Lydien1, [0, 2, 4, 6, 7, 9, 11] },
        { SYNOScaleName.Phrygien, [0, 1, 3, 5, 7, 8, 10] },
        { SYNOScaleName.Locrien, [0, 1, 3, 5, 6, 8, 10] },
        { SYNOScaleName.TonByTon, [0, 2, 4, 6, 8, 10] },
        { SYNOScaleName.Diminish, [0, 2, 3, 5, 6, 8, 9, 11] },
        { SYNOScaleName.Hirajoshi, [0, 2, 3, 7, 8] },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Scales_hold_their_notes(SYNOScaleName name, int[] notes)
    {
        var s = SYNOScaleLib.CreateScale(name)!;
        Assert.Equal(notes, Enumerable.Range(0, s.Count).Select(i => s[i]));
    }

    /// <summary>
    /// Offsets are folded into one octave and sorted: the ninth of M9, 14 semitones up, appears as
    /// 14 - 12 = 2, ahead of the third.
    /// </summary>
    public static TheoryData<SYNOChordName, int[]> Chords => new()
    {
        { SYNOChordName.Major, [0, 4, 7] }, { SYNOChordName.minor, [0, 3, 7] }, { SYNOChordName.Dim, [0, 3, 6] },
        { SYNOChordName.MSharp5, [0, 4, 8] }, { SYNOChordName.Ssus2, [0, 2, 7] }, { SYNOChordName.Ssus4, [0, 5, 7] },
        { SYNOChordName.M7, [0, 4, 7, 11] }, { SYNOChordName.m7, [0, 3, 7, 10] }, { SYNOChordName.mM7, [0, 3, 7, 11] },
        { SYNOChordName.Dim7, [0, 3, 6, 9] }, { SYNOChordName.m7b5, [0, 3, 6, 10] }, { SYNOChordName.M6, [0, 4, 7, 9] },
        { SYNOChordName.m6, [0, 3, 7, 9] }, { SYNOChordName.S7sus4, [0, 5, 7, 10] }, { SYNOChordName.M9, [0, 2, 4, 7, 10] },
        { SYNOChordName.m9, [0, 2, 3, 7, 10] }, { SYNOChordName.M11, [0, 2, 4, 5, 7, 10] }, { SYNOChordName.M13, [0, 2, 4, 7, 9, 10] },
        { SYNOChordName.m11, [0, 2, 3, 5, 7, 10] }, { SYNOChordName.m13, [0, 2, 3, 5, 7, 9, 10] }, { SYNOChordName.M7b9, [0, 1, 4, 7, 10] },
        { SYNOChordName.D7b5, [0, 4, 6, 10] }, { SYNOChordName.A7aug, [0, 4, 8, 10] },
    };

    [Theory]
    [MemberData(nameof(Chords))]
    public void Chords_hold_their_notes(SYNOChordName name, int[] notes)
    {
        var b = new SYNOChordBuilder { Tonic = 60 };
        b.SYNO_BuildFromLib(name);
        // The tonic is added to each offset, so Major on 60 gives 60, 64, 67.
        Assert.Equal(notes.Select(n => 60 + n), b.Events!.Select(e => e.Value));
    }

    [Fact]
    public void Chords_from_a_scale_stack_thirds_with_clamping_and_arpeggio()
    {
        var major = SYNOScaleLib.CreateScale(SYNOScaleName.MajorMelodic)!;
        Assert.Equal((12, 14), (major[7], major[8]));
        var b = new SYNOChordBuilder();
        b.SYNO_BuildFromRange(major);
        // The defaults are tonic 48, first degree and three notes. Taking every other scale step
        // (0, 2, 4) gives offsets 0, 4, 7.
        Assert.Equal(new[] { 48, 52, 55 }, b.Events!.Select(e => e.Value));
        b.Degree = 5;
        b.SYNO_BuildFromRange(major);
        // Degree 5 starts at step 4, so steps 4, 6, 8 give 7, 11, 14. The last lies past the seven
        // notes and comes from the next octave.
        Assert.Equal(new[] { 55, 59, 62 }, b.Events!.Select(e => e.Value));
        b.Degree = 9;
        b.Count = 1;
        b.SYNO_BuildFromRange(major);
        // Building corrects the builder's own properties: degree 9 becomes 7, the number of notes
        // in the scale, and a count of 1 is raised to 2.
        Assert.Equal((7, 2), (b.Degree, b.Count));
        b = new SYNOChordBuilder { Tonic = 120, Count = 4 };
        b.SYNO_BuildFromRange(major);
        // The fourth note would be 120 + 11 = 131, above the MIDI maximum of 127, so it is left
        // out and three remain.
        Assert.Equal(new[] { 120, 124, 127 }, b.Events!.Select(e => e.Value));
        b = new SYNOChordBuilder { Arpeggio = 100, Delay = 50 };
        b.SYNO_BuildFromRange(major);
        // Delay is the start of the first note and Arpeggio the distance between notes: 50 + 2 ×
        // 100 = 250 for the third.
        Assert.Equal(new long[] { 50, 150, 250 }, b.Events!.Select(e => e.Delay));
        // An index outside the library does not throw. The call with 1000 replaces the three
        // events with a chord of seven.
        b.SYNO_BuildFromLib(-5);
        Assert.Equal(3, b.Events!.Count);
        b.SYNO_BuildFromLib(1000);
        Assert.Equal(7, b.Events!.Count);
    }
}
