/*
 * Exercises SYNOFootPrint, which packs the opening keys of a piece into one 64-bit number and
 * finds the library entries that begin with the same keys. xUnit builds a new instance for each
 * test, so each starts with its own host, reset global state and a new finder component. The tests
 * encode notes into entries, put them in SYNO_MidiLib and search it; the last one fills the
 * library from the demo resources instead. Resources.Root and RavoVedizeGlobal are process-wide,
 * so Dispose puts them back, and tests of one xUnit collection do not run in parallel with each
 * other.
 */
using Sorvane.Midi;
using Sorvane.SoundFont;
using Sorvane.Tests.Players;
using Tarvo;
using Tarvo.Hosting;

namespace Sorvane.Tests.Midi;

/// <summary>The footprint finder: packing, settings, the search's mask and score, and naming the demo pieces from their first notes.</summary>
[Collection(PlayerCollection.Name)]
public sealed class FootPrintTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.ForTests(0.01);
    /// <summary>
    /// Read by a field initializer, so it holds the root from before a test body changes it.
    /// </summary>
    private readonly string? _savedRoot = Resources.Root;
    private readonly SYNOFootPrint _finder;

    public FootPrintTests()
    {
        RavoVedizeGlobal.ResetState();
        // The component needs a live host and clean globals, hence its creation here and not in a
        // field initializer.
        _finder = new GameObject("Finder").AddComponent<SYNOFootPrint>();
    }

    public void Dispose()
    {
        Resources.Root = _savedRoot;
        RavoVedizeGlobal.ResetState();
        _host.Dispose();
    }

    private static List<SYNOEvent> Notes(params (int Key, long Duration)[] notes) =>
        [.. notes.Select(n => new SYNOEvent { Command = SYNOCommand.NoteOn, Value = n.Key, Duration = n.Duration })];

    /// <summary>
    /// Gives each key the same 500 duration, for tests where the score does not matter.
    /// </summary>
    private static List<SYNOEvent> Notes(params int[] keys) => Notes([.. keys.Select(k => (k, 500L))]);

    [Fact]
    public void Notes_pack_first_in_the_highest_bits_and_a_short_query_compares_only_its_places()
    {
        Assert.Equal(8u, _finder.maxNote);
        // One key takes 8 bits, so 64 / 8 = 8 keys fit, and 255 masks one of them.
        Assert.Equal(255ul, _finder.masque);
        var fp = _finder.SYNO_Encode(Notes(60, 62, 64));
        // 60, 62 and 64 are 3C, 3E and 40 in hex, from the top byte down; the five unused places
        // stay zero.
        Assert.Equal(0x3C3E400000000000ul, fp.Ident);
        Assert.Equal(3, fp.NoteCount);
        // More notes than a footprint holds: only the first eight.
        Assert.Equal(8, _finder.SYNO_Encode(Notes([.. Enumerable.Range(40, 12)])).NoteCount);

        var a = _finder.SYNO_Encode(Notes(60, 62, 64, 65, 67));
        a.Name = "a";
        var b = _finder.SYNO_Encode(Notes(60, 62, 64, 60));
        b.Name = "b";
        var c = _finder.SYNO_Encode(Notes(60, 62, 65, 67));
        c.Name = "c";
        _finder.SYNO_MidiLib.AddRange([a, b, c]);
        // With a mask argument of -1 the three query keys select the top three bytes. Entries a
        // and b share them whatever follows; c has 65 in the third place and drops out.
        Assert.Equal(["a", "b"], _finder.SYNO_Search(Notes(60, 62, 64), -1, -1).Select(e => e.Name));
        // The whole 64 bits: only an entry of exactly those notes.
        Assert.Empty(_finder.SYNO_Search(Notes(60, 62, 64), 0, -1));
        // Transposed, unrelated or no notes: nothing.
        Assert.Empty(_finder.SYNO_Search(Notes(61, 63, 65), -1, -1));
        Assert.Empty(_finder.SYNO_Search(Notes(30, 31), -1, -1));
        Assert.Empty(_finder.SYNO_Search([], -1, -1));
        // An entry shorter than the query cannot have begun with all of it.
        Assert.Empty(_finder.SYNO_Search(Notes(60, 62, 64, 60, 50), -1, -1));
    }

    [Fact]
    public void The_score_is_the_mean_of_the_duration_ratios_folded_under_one()
    {
        var entry = _finder.SYNO_Encode(Notes((60, 500), (62, 500)));
        _finder.SYNO_MidiLib.Add(entry);
        // The ratios are 500/500 = 1 and 250/500 = 0.5, mean 0.75.
        var found = Assert.Single(_finder.SYNO_Search(Notes((60, 500), (62, 250)), -1, -1));
        Assert.Equal(0.75f, found.ScoreTempo, 5);
        // A query note twice as long gives the same 0.5 as one half as long, because the ratio is
        // turned over when it exceeds 1.
        Assert.Equal(0.75f, Assert.Single(_finder.SYNO_Search(Notes((60, 500), (62, 1000)), -1, -1)).ScoreTempo, 5);
        // A threshold above 0 drops the entries scoring above it.
        Assert.Empty(_finder.SYNO_Search(Notes((60, 500), (62, 250)), -1, 0.5f));
        // The search writes its score into the library entry itself, so the entry still shows 0.75
        // here. Its name was not set, which leaves the name column blank.
        Assert.StartsWith(new string(' ', 15) + " FootPrint:3C3E000000000000 Score:0.75 60/500 62/500", entry.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_are_clamped_and_an_overlong_footprint_is_warned_about()
    {
        using var log = new LogCapture();
        _finder.SettingFirstNote = -5;
        Assert.Equal(0, _finder.SettingFirstNote);
        _finder.SettingFirstNote = 200;
        Assert.Equal(127, _finder.SettingFirstNote);
        _finder.SettingFirstNote = 24;
        // Keys below the first note are skipped and do not take a place: 20 is left out, and 60 -
        // 24 = 36 lands in the top byte.
        Assert.Equal(36ul << 56, _finder.SYNO_Encode(Notes(20, 60)).Ident);
        _finder.SettingShiftLeft = 0;
        Assert.Equal(1u, _finder.SettingShiftLeft);
        _finder.SettingShiftLeft = 12;
        // The shift is held within 1 to 8.
        Assert.Equal(8u, _finder.SettingShiftLeft);
        // Nine keys of 8 bits need 72 bits, more than the 64 there are; the setting is reported in
        // the log and does not throw.
        _finder.SettingCountNote = 9;
        Assert.Contains("SYNOFootPrint length [9] too high, possible overriding. Max note: 8", log.Lines);
    }

    [Fact]
    public void Every_demo_piece_is_named_from_its_first_notes_and_a_missing_resource_is_skipped()
    {
        using var log = new LogCapture();
        // Climbs from the test binaries to the folder holding the solution file, so the demo
        // resources are found whatever the build output path is.
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Sorvane.slnx"))) dir = Path.GetDirectoryName(dir);
        Resources.Root = Path.Combine(dir!, "src", "Sorvane.Demo", "Resources");
        // The set must be in place before SYNO_AddMultiple, which takes the piece names from it.
        RavoVedizeGlobal.CurrentMidiSet = MidiSet.Load(Path.Combine(Resources.Root, "MidiSet.txt"));
        var names = RavoVedizeGlobal.CurrentMidiSet!.MidiFiles!;
        _finder.SYNO_AddMultiple("");
        Assert.Equal(names.Count, _finder.SYNO_MidiLib.Count);
        // The library is left in ascending order of Ident; equal neighbours are allowed, as two
        // pieces may open alike.
        for (int i = 1; i < _finder.SYNO_MidiLib.Count; i++) Assert.True(_finder.SYNO_MidiLib[i - 1].Ident <= _finder.SYNO_MidiLib[i].Ident);

        foreach (var name in names)
        {
            var load = new MidiLoad();
            Assert.True(load.SYNO_Load(name));
            var notes = load.SYNO_MidiEvents!.Where(e => e.Command == SYNOCommand.NoteOn).ToList();
            foreach (int count in new[] { 4, 6, 8 })
            {
                // The query comes from the same file as the entry, so the ratios are 1 and so is
                // the score. Other pieces with the same opening may be found too, hence a check
                // for containing the name and not for a single result.
                var found = _finder.SYNO_Search(notes.Take(count).ToList(), -1, -1);
                Assert.Contains(found, f => f.Name == name);
                Assert.Equal(1f, found.First(f => f.Name == name).ScoreTempo);
            }
        }

        _finder.SYNO_AddOne("Nowhere");
        Assert.Contains("SYNOFootPrint Add - Error when loading Nowhere", log.Lines);
        // The failed load left no empty entry behind.
        Assert.Equal(names.Count, _finder.SYNO_MidiLib.Count);
    }
}
