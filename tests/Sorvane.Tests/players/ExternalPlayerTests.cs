/*
 * Plays a MIDI file by location through MidiExternalPlayer and checks the status, log and end
 * event of success and of the ways a request can fail. PlayTo sets the location, starts the player
 * and runs the harness until a new end event arrives. Local servers supply the HTTP answers, so no
 * outside network is needed. A location refused by the check ends inside SYNO_Play, while a
 * transfer needs frames to run before its result shows.
 */
using Sorvane.Players;

namespace Sorvane.Tests.Players;

/// <summary>Playing a MIDI file from a file:// path or an http address, and every way such a request can fail.</summary>
[Collection(PlayerCollection.Name)]
public class ExternalPlayerTests
{
    private static readonly byte[] Midi = Smf.Format0(480, Smf.Note(0, 0, 60, 240));

    private static EventEndMidiEnum PlayTo(PlayerHarness<MidiExternalPlayer> h, string location)
    {
        // Counted before SYNO_Play because a refused location raises its end event during that
        // call. The count also lets one harness play several files, as the event at this index
        // belongs to this request.
        int before = h.Ends.Count;
        h.Player.SYNO_MidiName = location;
        h.Player.SYNO_Play(false);
        // The limit is wall-clock time, since a real transfer takes time that simulated frames do
        // not measure.
        Assert.True(h.RunUntilWall(() => h.Ends.Count > before, TimeSpan.FromSeconds(30)), "no end event for " + location);
        return h.Ends[before].Reason;
    }

    /// <summary>
    /// Columns are path, body, HTTP status, expected loading status and the start of the expected
    /// log line. Three rows answer 200, so the body alone must lead to the failure.
    /// </summary>
    public static TheoryData<string, byte[], int, LoadingStatusMidiEnum, string> BadAnswers => new()
    {
        { "missing", "no"u8.ToArray(), 404, LoadingStatusMidiEnum.NotFound, "Response code: 404" },
        { "page.html", "<!DOCTYPE html><html><body>Hello</body></html>"u8.ToArray(), 200, LoadingStatusMidiEnum.NoMThdSignature, "Not a midi file, signature MThd not found" },
        { "tiny.mid", [0x4D, 0x54, 0x68], 200, LoadingStatusMidiEnum.TooShortSize, "Not a midi file, too short size" },
        { "empty.mid", [], 200, LoadingStatusMidiEnum.MidiFileEmpty, "Read 0 byte from the MIDI file." },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_gives_its_status_and_warnings_and_the_player_keeps_working(string path, byte[] body, int status, LoadingStatusMidiEnum expected, string detail)
    {
        // Both routes exist from the start, so the same player can go from the bad answer to the
        // good one.
        using var server = new LoopbackServer().Route(path, status, body).Route("good.mid", 200, Midi);
        using var log = new LogCapture();
        using var h = new PlayerHarness<MidiExternalPlayer>();
        string url = server.BaseUrl + path;

        Assert.Equal(EventEndMidiEnum.MidiErr, PlayTo(h, url));
        Assert.Equal(expected, h.Player.SYNO_StatusLastMidiLoaded);
        Assert.Equal(url, h.Ends[0].Name);
        Assert.Contains("Error Loading Midi: '" + url + "'", log.Messages);
        Assert.Contains(log.Messages, l => l.StartsWith(detail, StringComparison.Ordinal));
        Assert.Null(h.Player.SYNO_MidiLoaded);

        // A failed load must not stick: the second request ends normally, the status returns to
        // Success and the earlier web error is gone, whether as null or as empty text.
        Assert.Equal(EventEndMidiEnum.MidiEnd, PlayTo(h, server.BaseUrl + "good.mid"));
        Assert.Equal(LoadingStatusMidiEnum.Success, h.Player.SYNO_StatusLastMidiLoaded);
        Assert.Equal("", h.Player.SYNO_WebRequestError ?? "");
    }

    [Fact]
    public void A_server_that_closes_without_answering_is_a_network_error()
    {
        // Accepting a connection and closing it differs from refusing one, but the player must
        // report NetworkError for both.
        using var silent = new SilentServer();
        using var log = new LogCapture();
        using var h = new PlayerHarness<MidiExternalPlayer>();
        string url = silent.BaseUrl + "silent.mid";
        Assert.Equal(EventEndMidiEnum.MidiErr, PlayTo(h, url));
        Assert.Equal(LoadingStatusMidiEnum.NetworkError, h.Player.SYNO_StatusLastMidiLoaded);
        Assert.Contains(log.Messages, l => l.StartsWith("Network error ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_that_is_not_there_is_a_network_error()
    {
        using var h = new PlayerHarness<MidiExternalPlayer>();
        string url;
        // The server is disposed before the request, which leaves an address where nothing listens
        // any more.
        using (var gone = new LoopbackServer()) url = gone.BaseUrl + "x.mid";
        Assert.Equal(EventEndMidiEnum.MidiErr, PlayTo(h, url));
        Assert.Equal(LoadingStatusMidiEnum.NetworkError, h.Player.SYNO_StatusLastMidiLoaded);
        Assert.False(string.IsNullOrEmpty(h.Player.SYNO_WebRequestError));
    }

    [Fact]
    public void A_local_file_plays_with_the_scheme_in_any_case_and_the_location_trimmed()
    {
        using var h = new PlayerHarness<MidiExternalPlayer>();
        string file = Path.Combine(h.Host.TemporaryFolder!, "local.mid");
        File.WriteAllBytes(file, Midi);
        // Surrounding spaces are removed from the stored name, but the scheme keeps its capitals,
        // as the next assertion shows.
        Assert.Equal(EventEndMidiEnum.MidiEnd, PlayTo(h, "  FILE://" + file + " "));
        Assert.Equal("FILE://" + file, h.Player.SYNO_MidiName);
        Assert.Equal(LoadingStatusMidiEnum.Success, h.Player.SYNO_StatusLastMidiLoaded);
    }

    [Theory]
    [InlineData("", LoadingStatusMidiEnum.MidiNameNotDefined)]
    [InlineData("ftp://example.org/a.mid", LoadingStatusMidiEnum.MidiNameInvalid)]
    [InlineData("/tmp/a.mid", LoadingStatusMidiEnum.MidiNameInvalid)]
    [InlineData("file:///no/such/folder/a.mid", LoadingStatusMidiEnum.NotFound)]
    public void A_location_is_checked_before_any_request(string location, LoadingStatusMidiEnum expected)
    {
        using var h = new PlayerHarness<MidiExternalPlayer>();
        h.Player.SYNO_MidiName = location;
        // No frame is run after this call, so status and end event must be set by the time it
        // returns, and exactly one end event is raised.
        h.Player.SYNO_Play(false);
        Assert.Equal(expected, h.Player.SYNO_StatusLastMidiLoaded);
        Assert.Equal(EventEndMidiEnum.MidiErr, Assert.Single(h.Ends).Reason);
    }

    [Fact]
    public void A_file_that_vanishes_between_the_check_and_the_load_is_reported_not_found()
    {
        using var log = new LogCapture();
        using var h = new PlayerHarness<MidiExternalPlayer>();
        string file = Path.Combine(h.Host.TemporaryFolder!, "vanishing.mid");
        File.WriteAllBytes(file, Midi);
        h.Player.SYNO_MidiName = "file://" + file;
        int before = h.Ends.Count;
        h.Player.SYNO_Play(false); // the location is checked here; the transfer starts at the next frame
        // Deleting here, before any frame runs, puts the loss after the check and before the
        // transfer.
        File.Delete(file);
        Assert.True(h.RunUntilWall(() => h.Ends.Count > before, TimeSpan.FromSeconds(30)));
        Assert.Equal(EventEndMidiEnum.MidiErr, h.Ends[before].Reason);
        // Either status is accepted, because the failure may surface as a missing file or as a
        // failed transfer.
        Assert.Contains(h.Player.SYNO_StatusLastMidiLoaded, new[] { LoadingStatusMidiEnum.NotFound, LoadingStatusMidiEnum.NetworkError });
    }

    [Fact]
    public void List_operations_are_not_available()
    {
        using var log = new LogCapture();
        using var h = new PlayerHarness<MidiExternalPlayer>();
        // The getter answers -1 and also logs: this read and the assignment below account for the
        // two messages counted further down.
        Assert.Equal(-1, h.Player.SYNO_MidiIndex);
        h.Player.SYNO_MidiIndex = 2;
        h.Player.SYNO_Next();
        h.Player.SYNO_Previous();
        // With no list to load from, SYNO_Load returns null instead of throwing.
        Assert.Null(h.Player.SYNO_Load());
        Assert.Equal(2, log.Count("SYNO_MidiIndex not available for MidiExternalPlayer"));
        Assert.Contains("SYNO_Next not available for MidiExternalPlayer", log.Messages);
        Assert.False(h.Player.SYNO_IsPlaying);
    }
}
