/*
 * Checks how a MidiFilePlayer chooses an entry of the MIDI list, moves through it, and loads a
 * sequence without playing it. Most tests take their harness from WithList, set SYNO_MidiName or
 * SYNO_MidiIndex, make a request and advance time until a start or end is recorded. The list is
 * static in RavoVedizeGlobal, so it is shared with the player rather than passed to it. The
 * expected log lines are read from a LogCapture opened before the harness.
 */
using Sorvane.Midi;
using Sorvane.Players;
using Sorvane.SoundFont;

namespace Sorvane.Tests.Players;

/// <summary>The MIDI list: playing by name, next and previous, by offset, by part of a name; loading without playing.</summary>
[Collection(PlayerCollection.Name)]
public class FilePlayerListTests
{
    /// <summary>
    /// Each entry gets a different key, so the first NoteOn of a loaded sequence tells which
    /// resource it came from.
    /// </summary>
    private static byte[] Short(int key) => Smf.Format0(480, Smf.Note(0, 0, key, 240));

    /// <summary>
    /// Gives the indices 0 Alpha, 1 Beta, 2 Gamma and 3 alpha_lower, on which the expected values
    /// below rest; adding or reordering entries changes them. The last name differs from the first
    /// in case, for the search test. The caller owns the harness and must dispose it.
    /// </summary>
    private static PlayerHarness<MidiFilePlayer> WithList()
    {
        var h = new PlayerHarness<MidiFilePlayer>();
        h.UseMidiList(("Alpha", Short(60)), ("Beta", Short(62)), ("Gamma", Short(64)), ("alpha_lower", Short(65)));
        return h;
    }

    [Fact]
    public void Play_by_name_loads_the_resource_and_an_unknown_name_falls_back_to_the_first()
    {
        using var log = new LogCapture();
        using var h = WithList();
        h.Player.SYNO_MidiName = "Gamma";
        Assert.Equal(2, h.Player.SYNO_MidiIndex);
        h.Player.SYNO_Play(false);
        Assert.Equal(EventEndMidiEnum.MidiEnd, h.RunToEnd());
        Assert.Equal("Gamma", h.Ends[0].Name);
        Assert.Equal(64, h.Player.SYNO_MidiEvents!.First(e => e.Command == SYNOCommand.NoteOn).Value);

        // An unknown name is accepted and gives index -1; only the play request falls back to
        // index 0 and logs the warning.
        h.Player.SYNO_MidiName = "Nowhere";
        Assert.Equal(-1, h.Player.SYNO_MidiIndex);
        h.Player.SYNO_Play(false);
        Assert.Equal(EventEndMidiEnum.MidiEnd, h.RunToEnd());
        Assert.Equal("Alpha", h.Ends[1].Name);
        Assert.Contains("MidiFilePlayer - MidiFile 'Nowhere' not found. Trying with the first in list.", log.Messages);
    }

    /// <summary>
    /// With four entries, next from index 3 goes to 0 and previous from 0 goes to 3; "Gamma" back
    /// to "Beta" is the plain step without a wrap.
    /// </summary>
    [Theory]
    [InlineData("Alpha", true, "Beta")]
    [InlineData("alpha_lower", true, "Alpha")]
    [InlineData("Alpha", false, "alpha_lower")]
    [InlineData("Gamma", false, "Beta")]
    [InlineData("", true, "Beta")]
    public void Next_and_previous_wrap_around_the_list(string current, bool next, string expected)
    {
        using var h = WithList();
        h.Player.SYNO_MidiName = current;
        if (next) h.Player.SYNO_Next();
        else h.Player.SYNO_Previous();
        Assert.Equal(expected, h.Player.SYNO_MidiName);
        // The two flags keep the direction of the last move and must be opposite to each other.
        Assert.Equal(next, h.Player.nextMidi);
        Assert.Equal(!next, h.Player.prevMidi);
        // No play call is made: moving through the list while nothing plays starts the chosen
        // entry by itself.
        Assert.True(h.RunUntil(() => h.Starts.Count == 1));
        Assert.Equal(expected, h.Starts[0].Name);
    }

    /// <summary>
    /// While a sequence plays, the move first ends it with the reason Next, which tells listeners
    /// it was cut short, and then starts index 2. The last entry in this chain ends with MidiEnd,
    /// so nothing moves on after it.
    /// </summary>
    [Fact]
    public void Next_while_playing_ends_with_next_and_plays_the_next_entry()
    {
        using var h = WithList();
        h.Player.SYNO_MidiName = "Beta";
        h.Player.SYNO_Play(false);
        Assert.True(h.RunUntil(() => h.Starts.Count == 1));
        h.Player.SYNO_Next();
        Assert.Equal(EventEndMidiEnum.Next, h.RunToEnd());
        Assert.True(h.RunUntil(() => h.Starts.Count == 2));
        Assert.Equal("Gamma", h.Starts[1].Name);
        Assert.Equal(EventEndMidiEnum.MidiEnd, h.RunToEnd());
    }

    /// <summary>
    /// Four entries: 0 - 1 wraps to 3, 3 + 1 wraps to 0, and 1 + 2 reaches 3 without wrapping. An
    /// offset of 0 keeps the entry and counts as forward. Index and flags are read without running
    /// time, so they must be set within the call.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 3, false)]
    [InlineData(0, 0, 0, true)]
    [InlineData(3, 1, 0, true)]
    [InlineData(1, 2, 3, true)]
    public void Play_by_offset_wraps_and_sets_the_direction(int from, int offset, int expected, bool forward)
    {
        using var h = WithList();
        h.Player.SYNO_MidiIndex = from;
        h.Player.SYNO_PlayNextOrPrevious(offset);
        Assert.Equal(expected, h.Player.SYNO_MidiIndex);
        Assert.Equal(forward, h.Player.nextMidi);
        Assert.Equal(!forward, h.Player.prevMidi);
    }

    /// <summary>
    /// "ha" is in both "Alpha" and "alpha_lower", and the lower index wins. "alpha" passes over
    /// index 0 because of its capital. "ALPHA" matches nothing, so the result is false and a
    /// message is logged.
    /// </summary>
    [Fact]
    public void Search_takes_the_first_name_containing_the_text_case_sensitively()
    {
        using var log = new LogCapture();
        using var h = WithList();
        Assert.True(h.Player.SYNO_SearchMidiToPlay("ha"));
        Assert.Equal("Alpha", h.Player.SYNO_MidiName);
        Assert.True(h.Player.SYNO_SearchMidiToPlay("alpha"));
        Assert.Equal("alpha_lower", h.Player.SYNO_MidiName);
        Assert.False(h.Player.SYNO_SearchMidiToPlay("ALPHA"));
        Assert.Contains("No MIDI file found with 'ALPHA' in name", log.Messages);
        Assert.False(h.Player.SYNO_SearchMidiToPlay(""));
    }

    [Fact]
    public void An_index_outside_the_list_warns_and_an_empty_list_stops_navigation()
    {
        using var log = new LogCapture();
        using var h = WithList();
        h.Player.SYNO_MidiIndex = 1;
        // 4 is one past the last index, 3. The setter logs it and keeps the earlier value instead
        // of clamping or throwing.
        h.Player.SYNO_MidiIndex = 4;
        Assert.Equal(1, h.Player.SYNO_MidiIndex);
        Assert.Contains("MidiFilePlayer - Set MidiIndex value not valid : 4", log.Messages);

        // Replaced only after the index is set, so that a current name exists. Both moves must log
        // the error once each, and "Beta" must still be selected, which shows that they changed
        // nothing.
        RavoVedizeGlobal.SYNO_ListMidi = [];
        h.Player.SYNO_Next();
        h.Player.SYNO_PlayNextOrPrevious(1);
        Assert.Equal(2, log.Count(RavoVedizeGlobal.ErrorNoMidiFile));
        Assert.Equal("Beta", h.Player.SYNO_MidiName);
    }

    [Fact]
    public void A_resource_that_vanished_plays_the_sequence_already_loaded_or_ends_with_midi_err()
    {
        using var log = new LogCapture();
        using var h = new PlayerHarness<MidiFilePlayer>();
        // "Gone" is in the list but has no bytes behind it, so its name is found and only the load
        // fails.
        h.UseMidiList(("Here", Short(60)), ("Gone", null));
        h.Player.SYNO_MidiName = "Gone";
        Assert.Equal(EventEndMidiEnum.MidiErr, h.RequestToEnd(() => h.Player.SYNO_Play(false)));
        Assert.Equal(LoadingStatusMidiEnum.MidiFileInvalid, h.Player.SYNO_StatusLastMidiLoaded);
        Assert.Contains("MidiFilePlayer/ThreadPlay - MIDI Load error", log.Messages);

        h.Player.SYNO_MidiName = "Here";
        Assert.Equal(EventEndMidiEnum.MidiEnd, h.RequestToEnd(() => h.Player.SYNO_Play(false)));
        // Same request as the first, but with the opposite result: "Here" is now loaded, so the
        // player plays that instead of ending with MidiErr. The order of the three plays is what
        // the test rests on.
        h.Player.SYNO_MidiName = "Gone";
        Assert.Equal(EventEndMidiEnum.MidiEnd, h.RequestToEnd(() => h.Player.SYNO_Play(false)));
    }

    [Fact]
    public void Load_by_name_fills_the_summary_without_playing()
    {
        using var log = new LogCapture();
        using var h = WithList();
        h.Player.SYNO_MidiName = "";
        Assert.Null(h.Player.SYNO_Load());
        Assert.Equal(LoadingStatusMidiEnum.MidiNameInvalid, h.Player.SYNO_StatusLastMidiLoaded);
        Assert.Contains("SYNO_Load: midi name not defined", log.Messages);

        h.Player.SYNO_MidiName = "Beta";
        var midi = h.Player.SYNO_Load();
        Assert.NotNull(midi);
        Assert.False(h.Player.SYNO_IsPlaying);
        Assert.Equal(480, h.Player.SYNO_DeltaTicksPerQuarterNote);
        Assert.Equal(0, h.Player.SYNO_TickFirstNote);
        // The only note starts at tick 0, so a window of ticks 0 to 100 must hold one NoteOn.
        Assert.Single(h.Player.SYNO_ReadMidiEvents(0, 100)!, e => e.Command == SYNOCommand.NoteOn);

        // Plays the sequence loaded above without loading by name again; the same object
        // afterwards proves that it was not replaced.
        h.Player.SYNO_Play(alreadyLoaded: true);
        Assert.Equal(EventEndMidiEnum.MidiEnd, h.RunToEnd());
        Assert.Same(midi, h.Player.SYNO_MidiLoaded);
    }

    [Fact]
    public void Load_from_a_path_checks_the_file_and_keeps_the_previous_sequence_on_a_bad_one()
    {
        using var log = new LogCapture();
        using var h = new PlayerHarness<MidiFilePlayer>();
        string dir = Path.Combine(h.Host.TemporaryFolder!, "files");
        Directory.CreateDirectory(dir);
        string good = Path.Combine(dir, "good.mid"), tiny = Path.Combine(dir, "tiny.mid"), text = Path.Combine(dir, "text.mid");
        File.WriteAllBytes(good, Short(60));
        File.WriteAllBytes(tiny, [0x4D, 0x54, 0x68]);
        // Long enough to pass the size check that stops the three-byte file, so it is the
        // signature check that rejects it.
        File.WriteAllText(text, "not a midi file");

        var loaded = h.Player.SYNO_Load(good);
        Assert.NotNull(loaded);
        Assert.Equal(LoadingStatusMidiEnum.Success, h.Player.SYNO_StatusLastMidiLoaded);
        // After a bad file the call returns the sequence loaded before, so a result that is not
        // null does not mean success; only the status tells.
        Assert.Same(loaded, h.Player.SYNO_Load(tiny));
        Assert.Equal(LoadingStatusMidiEnum.TooShortSize, h.Player.SYNO_StatusLastMidiLoaded);
        Assert.Same(loaded, h.Player.SYNO_Load(text));
        Assert.Equal(LoadingStatusMidiEnum.NoMThdSignature, h.Player.SYNO_StatusLastMidiLoaded);
        // A missing file differs from a bad one: the call returns null, yet the earlier sequence
        // stays loaded, as the last assertion confirms.
        Assert.Null(h.Player.SYNO_Load(Path.Combine(dir, "missing.mid")));
        Assert.Equal(LoadingStatusMidiEnum.NotFound, h.Player.SYNO_StatusLastMidiLoaded);
        Assert.Contains("SYNO_Load: " + Path.Combine(dir, "missing.mid") + " not found", log.Messages);
        Assert.Null(h.Player.SYNO_Load(""));
        Assert.Equal(LoadingStatusMidiEnum.MidiNameInvalid, h.Player.SYNO_StatusLastMidiLoaded);
        Assert.Same(loaded, h.Player.SYNO_MidiLoaded);
    }
}
