/*
 * Checks that the demo's songs can be listed, loaded by name or index, refused with a warning when
 * absent, and stepped through by the older loader. The song list and the resource root are
 * process-wide, so the constructor resets and points them at the demo folder, and Dispose puts
 * them back. xUnit builds a new instance for every test, so a test may change that state, even
 * drop the list, without spoiling the next one.
 */
using Sorvane.Midi;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Hosting;

namespace Sorvane.Tests.Midi;

/// <summary>The demo's MIDI files through the MIDI list and the resources (state shared with the SoundFont tests).</summary>
[Collection("SoundFontLog")]
public sealed class MidiResourcesTests : IDisposable
{
    // A world of this test's own: the resource folder set below is not another test's host's to change or drop.
    private readonly HeadlessHost _host = HeadlessHost.ForTests();
    /// <summary>
    /// The root in force before this test, possibly null, kept so that Dispose can put it back.
    /// </summary>
    private readonly string? _savedRoot;

    public MidiResourcesTests()
    {
        RavoVedizeGlobal.ResetState();
        // Must be read before the assignment below, or Dispose would restore the demo folder
        // instead of the earlier root.
        _savedRoot = Resources.Root;
        string root = RepoPaths.Root;
        Resources.Root = Path.Combine(root, "src", "Sorvane.Demo", "Resources");
        // Path.Combine reads the root just set, so this has to come after it.
        RavoVedizeGlobal.CurrentMidiSet = MidiSet.Load(Path.Combine(Resources.Root, "MidiSet.txt"));
    }

    public void Dispose()
    {
        Resources.Root = _savedRoot;
        // Drops the demo list, or the null a test left in its place, before other tests of the
        // collection run.
        RavoVedizeGlobal.ResetState();
        _host.Dispose();
    }

    [Fact]
    public void The_demo_files_are_listed_and_load_by_name_and_index()
    {
        var names = RavoVedizeGlobal.CurrentMidiSet!.MidiFiles!;
        Assert.Contains("Band_Groove", names);
        for (int i = 0; i < names.Count; i++)
        {
            var load = new MidiLoad();
            Assert.True(load.SYNO_Load(i), names[i]);
            Assert.True(load.SYNO_MidiEvents!.Count > 20, names[i]);
            // The tempo track and the controllers end with the music: a render is not a long silence after it.
            var lastNote = load.SYNO_EventLastNote!;
            // The bound is in milliseconds: the file may last at most 2 seconds beyond the end of
            // its last note.
            Assert.InRange(load.SYNO_DurationMS, 0, lastNote.RealTime + lastNote.Duration + 2000);
        }
        // The rest of the test pins the features each song is there to show: drums on channel 9
        // (counted from 0), tempo changes, pitch bends, loop actions, lyrics and a second
        // signature.
        var band = new MidiLoad();
        Assert.True(band.SYNO_Load("Band_Groove"));
        var events = band.SYNO_MidiEvents!;
        Assert.Contains(events, e => e.Channel == 9 && e.Command == SYNOCommand.NoteOn);
        Assert.True(events.Select(e => e.Channel).Distinct().Count() >= 5);
        Assert.True(events.Count(e => e.Command == SYNOCommand.MetaEvent && e.Meta == SYNOMeta.SetTempo) >= 3);
        Assert.Contains(events, e => e.Command == SYNOCommand.PitchWheelChange);
        var waltz = new MidiLoad();
        Assert.True(waltz.SYNO_Load("Waltz_Loop"));
        Assert.Contains(waltz.SYNO_MidiEvents!, e => e.Info?.StartsWith("@ACTION:INNER_LOOP(", StringComparison.Ordinal) == true);
        var piano = new MidiLoad();
        Assert.True(piano.SYNO_Load("Piano_Prelude"));
        Assert.Contains(piano.SYNO_MidiEvents!, e => e.Command == SYNOCommand.MetaEvent && e.Meta == SYNOMeta.Lyric);
        Assert.Equal(2, piano.SYNO_SignMap.Count);

        var writer = new SYNOWriter();
        Assert.True(writer.LoadFromMidiDB(0));
        Assert.True(writer.CountEvent > 50);
    }

    [Fact]
    public void Missing_names_and_bad_indexes_are_refused_with_their_warnings()
    {
        using var log = new LogCapture();
        Assert.False(new MidiLoad().SYNO_Load("No_Such_Song"));
        Assert.True(log.Has("MIDI No_Such_Song not loaded from folder MidiDB"));
        Assert.False(new MidiLoad().SYNO_Load(99));
        Assert.True(log.Has("MidiLoad - index 99 out of range "));
        Assert.False(new SYNOWriter().LoadFromMidiDB(99));
        Assert.True(log.Has("Index is out of the MidiDb list"));
        // With no list at all the answer differs from a bad index: index 0 is refused too, with
        // its own message from both the loader and the writer.
        RavoVedizeGlobal.CurrentMidiSet = null;
        Assert.False(new MidiLoad().SYNO_Load(0));
        Assert.True(log.Has("MidiLoad - index:0 - " + RavoVedizeGlobal.ErrorNoMidiFile));
        Assert.False(new SYNOWriter().LoadFromMidiDB(0));
        Assert.True(log.Has("No MidiDb defined"));
    }

    [Fact]
    public void The_compatibility_loader_navigates_the_list()
    {
        var loader = new GameObject("loader").AddComponent<MidiFileLoader>();
        var names = RavoVedizeGlobal.CurrentMidiSet!.MidiFiles!;
        loader.SYNO_MidiName = names[0];
        // Stepping back from the first name wraps to the last, and the step forward then wraps to
        // index 0 again.
        loader.SYNO_Previous();
        Assert.Equal(names[^1], loader.SYNO_MidiName);
        loader.SYNO_Next();
        Assert.Equal((names[0], 0), (loader.SYNO_MidiName, loader.SYNO_MidiIndex));
        // A part of the name is enough: "Groove" selects "Band_Groove", which the load below then
        // reads.
        Assert.True(loader.SYNO_SearchMidiToPlay("Groove"));
        Assert.Equal("Band_Groove", loader.SYNO_MidiName);
        Assert.True(loader.SYNO_Load());
        Assert.Equal(480, loader.SYNO_DeltaTicksPerQuarterNote);
        // At 480 ticks per quarter note, ticks 0 to 480 span the first beat, which must hold some
        // events.
        Assert.NotEmpty(loader.SYNO_ReadMidiEvents(0, 480)!);
        Assert.False(loader.SYNO_SearchMidiToPlay("nothing like it"));
    }
}
