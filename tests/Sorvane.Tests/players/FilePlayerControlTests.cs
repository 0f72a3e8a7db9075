/*
 * Checks how a MidiFilePlayer reacts to pause, stop, replay, refused requests, listener distance
 * and focus. Each test builds a PlayerHarness, makes its request on h.Player, moves time forward
 * with Run, RunUntil or RunToEnd, and then compares the player's state with the Starts and Ends
 * the harness recorded. Positions and volumes read in mid-play are compared with ranges. Some
 * tests write static fields of RavoVedizeGlobal; xUnit runs the tests of one collection one after
 * another, which keeps those writes from overlapping within it.
 */
using Sorvane.Midi;
using Sorvane.Players;

namespace Sorvane.Tests.Players;

/// <summary>Pause, stop with a fade, replay and the play forms' checks.</summary>
[Collection(PlayerCollection.Name)]
public class FilePlayerControlTests
{
    /// <summary>
    /// Ten quarter notes of 480 ticks lie between the two notes, 500 ms each at the default MIDI
    /// tempo, which leaves the tests enough time to act while the file is still playing.
    /// </summary>
    private static byte[] LongFile() => Smf.Format0(480, [.. Smf.Note(0, 0, 60, 100), .. Smf.Note(4800, 0, 62, 100)]); // 5 s

    [Fact]
    public void A_timed_pause_resumes_by_itself_and_paused_time_is_not_counted()
    {
        using var h = new PlayerHarness<MidiFilePlayer>();
        h.Player.SYNO_Play(LongFile());
        Assert.True(h.RunUntil(() => h.Player.SYNO_RealTime > 500));
        h.Player.SYNO_Pause(2000);
        double atPause = h.Player.SYNO_RealTime;
        // 1900 ms stays just inside the 2000 ms pause and the next 200 ms passes its end, so the
        // two runs bracket the automatic resume.
        h.Run(1900);
        Assert.True(h.Player.SYNO_IsPaused);
        Assert.InRange(h.Player.SYNO_RealTime, atPause, atPause + 30);
        h.Run(200);
        Assert.False(h.Player.SYNO_IsPaused);
        h.Run(300);
        // About 400 ms have been played since the resume: 1900 + 200 + 300 run, less the 2000
        // paused. Had the pause been counted, the position would be near atPause + 2400.
        Assert.InRange(h.Player.SYNO_RealTime, atPause + 300, atPause + 430);
    }

    [Fact]
    public void An_open_pause_lasts_until_unpaused_and_play_only_unpauses()
    {
        using var h = new PlayerHarness<MidiFilePlayer>();
        h.Player.SYNO_Play(LongFile());
        Assert.True(h.RunUntil(() => h.Player.SYNO_RealTime > 200));
        // Kept to prove that the later SYNO_Play(false) continues this session: the id must stay
        // equal and Starts must still hold one entry.
        int session = h.Player.IdSession;
        h.Player.SYNO_Pause(-1);
        double atPause = h.Player.SYNO_RealTime;
        h.Run(3000);
        Assert.True(h.Player.SYNO_IsPaused);
        Assert.InRange(h.Player.SYNO_RealTime, atPause, atPause + 30);

        h.Player.SYNO_Play(false);
        Assert.False(h.Player.SYNO_IsPaused);
        h.Run(500);
        Assert.Equal(session, h.Player.IdSession);
        Assert.Single(h.Starts);
        // Only the 500 ms after unpausing may show here; the 3000 ms spent paused must not.
        Assert.InRange(h.Player.SYNO_RealTime, atPause + 400, atPause + 530);

        h.Player.SYNO_Play(false); // playing: nothing happens
        h.Run(100);
        Assert.Single(h.Starts);
        Assert.Empty(h.Ends);
    }

    [Fact]
    public void A_stop_with_a_ramp_fades_linearly_then_ends_with_api_stop()
    {
        using var h = new PlayerHarness<MidiFilePlayer>();
        h.Player.SYNO_Play(LongFile());
        Assert.True(h.RunUntil(() => h.Player.SYNO_IsPlaying && h.Starts.Count == 1));
        h.Run(100);
        // The fade lasts 2000 ms, so a linear ramp stands at 0.5 after 1000 ms and at 0.25 after
        // 1500 ms, the centres of the two ranges below.
        h.Player.SYNO_Stop(2000, 0);
        h.Run(1000);
        Assert.InRange(h.Player.volumeStartStop, 0.45f, 0.55f);
        h.Run(500);
        Assert.InRange(h.Player.volumeStartStop, 0.2f, 0.3f);
        Assert.Equal(EventEndMidiEnum.ApiStop, h.RunToEnd(1000));
        // The time from start to end includes the 100 ms played before the stop, so about 2100 ms
        // is expected.
        Assert.InRange(h.Ends[0].AtMs - h.Starts[0].AtMs, 2000, 2200);
    }

    [Fact]
    public void A_start_with_a_ramp_raises_the_volume_from_zero()
    {
        using var h = new PlayerHarness<MidiFilePlayer>();
        h.Player.SYNO_Play(LongFile()); // loads and leaves a sequence in place
        Assert.True(h.RunUntil(() => h.Starts.Count == 1));
        h.Player.SYNO_Stop(true, 0);
        h.RunToEnd();
        // This form is given no bytes, so it depends on the sequence left by the first play. Of a
        // 1000 ms ramp, 500 ms gives about 0.5; after 1100 ms the volume must be exactly 1, which
        // shows that the ramp ends there and does not overshoot.
        h.Player.SYNO_Play(1000, 0);
        Assert.True(h.RunUntil(() => h.Starts.Count == 2, 1000));
        h.Run(500);
        Assert.InRange(h.Player.volumeStartStop, 0.4f, 0.6f);
        h.Run(600);
        Assert.Equal(1f, h.Player.volumeStartStop);
    }

    /// <summary>
    /// A replay is an end followed by a new start, not a jump back: the running session ends with
    /// its own reason, and the second start has a higher session id.
    /// </summary>
    [Fact]
    public void Replay_ends_with_replay_and_plays_again_in_a_new_session()
    {
        using var h = new PlayerHarness<MidiFilePlayer>();
        h.Player.SYNO_Play(LongFile());
        Assert.True(h.RunUntil(() => h.Starts.Count == 1));
        int session = h.Player.IdSession;
        h.Player.SYNO_RePlay();
        Assert.Equal(EventEndMidiEnum.Replay, h.RunToEnd());
        // Bytes given once are not reloaded by name: the sequence already loaded plays again.
        Assert.True(h.RunUntil(() => h.Starts.Count == 2, 1000));
        Assert.True(h.Player.IdSession > session);
        Assert.True(h.Player.SYNO_IsPlaying);
    }

    /// <summary>
    /// The rows follow the checks from the outside in: no data, then too few bytes, then a wrong
    /// signature. The three-byte row must be reported as too short, while the last two are long
    /// enough to reach the signature check.
    /// </summary>
    public static TheoryData<byte[]?, LoadingStatusMidiEnum> RejectedBytes => new()
    {
        { null, LoadingStatusMidiEnum.MidiNameNotDefined },
        { new byte[] { 0x4D, 0x54, 0x68 }, LoadingStatusMidiEnum.TooShortSize },
        { "RIFF....WAVEfmt "u8.ToArray(), LoadingStatusMidiEnum.NoMThdSignature },
        { "<html><body>404</body></html>"u8.ToArray(), LoadingStatusMidiEnum.NoMThdSignature },
    };

    /// <summary>
    /// No time is run between the request and the assertions, so both the status and the MidiErr
    /// end must already be there when SYNO_Play returns.
    /// </summary>
    [Theory]
    [MemberData(nameof(RejectedBytes))]
    public void Bytes_that_are_not_a_midi_file_are_rejected_at_once(byte[]? data, LoadingStatusMidiEnum status)
    {
        using var h = new PlayerHarness<MidiFilePlayer>();
        h.Player.SYNO_Play(data);
        Assert.Equal(status, h.Player.SYNO_StatusLastMidiLoaded);
        Assert.Equal(EventEndMidiEnum.MidiErr, Assert.Single(h.Ends).Reason);
        Assert.False(h.Player.SYNO_IsPlaying);
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var good = FilePlayerSequencerTests.TimingFile();
        var random = new byte[400];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated. The
        // signature is then copied over the first four bytes so that the data gets past the
        // signature check and into the parser.
        new Random(7).NextBytes(random);
        "MThd"u8.CopyTo(random);
        // A standard MIDI header chunk takes 14 bytes and a track chunk header 8 more. So 10 bytes
        // cut the header, 14 keep it whole with no track, and 30 stop 8 bytes into the track's
        // events.
        return new()
        {
            { "truncated header", good[..10] },
            { "truncated track", good[..30] },
            { "random after signature", random },
            { "header only", good[..14] },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_ends_with_midi_err_or_plays_what_it_holds_and_the_player_keeps_working(string name, byte[] data)
    {
        // The name only labels the row in the test output; the discard marks it as used.
        _ = name;
        using var h = new PlayerHarness<MidiFilePlayer>();
        var reason = h.RequestToEnd(() => h.Player.SYNO_Play(data), 10000);
        // Either outcome is accepted, because a cut file may still hold playable events. What is
        // fixed is the pairing: a MidiErr end must come with the status MidiFileInvalid.
        if (reason == EventEndMidiEnum.MidiErr) Assert.Equal(LoadingStatusMidiEnum.MidiFileInvalid, h.Player.SYNO_StatusLastMidiLoaded);
        else Assert.Equal(EventEndMidiEnum.MidiEnd, reason);
        Assert.False(h.Player.SYNO_IsPlaying);

        // The same player then plays a good file through, which shows that the broken one left
        // nothing behind that blocks later requests.
        Assert.Equal(EventEndMidiEnum.MidiEnd, h.RequestToEnd(() => h.Player.SYNO_Play(FilePlayerSequencerTests.TimingFile())));
        Assert.Equal(7, h.Player.SYNO_MidiLoaded!.SYNO_MidiEvents!.Count(e => e.Command == SYNOCommand.NoteOn));
    }

    [Fact]
    public void A_request_while_playing_or_without_soundfont_is_refused_with_its_status()
    {
        using var h = new PlayerHarness<MidiFilePlayer>();
        h.Player.SYNO_Play(LongFile());
        Assert.True(h.RunUntil(() => h.Starts.Count == 1));
        h.Player.SYNO_Play(LongFile());
        Assert.Equal(LoadingStatusMidiEnum.AlreadyPlaying, h.Player.SYNO_StatusLastMidiLoaded);
        // The refused request raises its own MidiErr end while the first sequence goes on playing,
        // so an entry in Ends does not by itself mean that playback stopped.
        Assert.Equal(EventEndMidiEnum.MidiErr, Assert.Single(h.Ends).Reason);
        Assert.True(h.Player.SYNO_IsPlaying);

        // Stopped first, or the next request would be refused as AlreadyPlaying and the soundfont
        // check would not be seen.
        h.Player.SYNO_Stop(true, 0);
        h.RunToEnd();
        Sorvane.SoundFont.RavoVedizeGlobal.SYNO_SoundFontLoaded = false;
        h.Player.SYNO_Play(LongFile());
        Assert.Equal(LoadingStatusMidiEnum.SoundFontNotLoaded, h.Player.SYNO_StatusLastMidiLoaded);
        // A sequence built in memory goes through the same check, and since this one was given no
        // name, its end is reported under NoName.
        h.Player.SYNO_Play(new SYNOWriter());
        Assert.Equal(LoadingStatusMidiEnum.SoundFontNotLoaded, h.Player.SYNO_StatusLastMidiLoaded);
        Assert.Equal(MidiFilePlayer.NoName, h.Ends[^1].Name);
    }

    [Fact]
    public void A_spatialised_player_pauses_while_the_listener_is_too_far()
    {
        using var h = new PlayerHarness<MidiFilePlayer>(p =>
        {
            p.spatialize = true;
            p.maxDistance = 10;
        });
        var listener = new Tarvo.GameObject("Listener").AddComponent<Tarvo.Audio.AudioListener>();
        // CurrentListener is static, so the previous one is put back in the finally block even
        // when an assertion fails.
        var previous = Sorvane.SoundFont.RavoVedizeGlobal.CurrentListener;
        Sorvane.SoundFont.RavoVedizeGlobal.CurrentListener = listener;
        try
        {
            h.Player.SYNO_Play(LongFile());
            Assert.True(h.RunUntil(() => h.Player.SYNO_RealTime > 300));
            // 50 units lies beyond the maxDistance of 10 and the later 5 lies within it; the
            // player itself is not moved.
            listener.Transform.Position = new System.Numerics.Vector3(50, 0, 0);
            // Gives the player time to notice the distance before the position is sampled; from
            // then on it may move by at most 5 ms during a whole second.
            h.Run(50);
            double far = h.Player.SYNO_RealTime;
            h.Run(1000);
            Assert.True(h.Player.distancePause);
            Assert.InRange(h.Player.SYNO_RealTime, far, far + 5);
            listener.Transform.Position = new System.Numerics.Vector3(5, 0, 0);
            h.Run(500);
            Assert.False(h.Player.distancePause);
            Assert.InRange(h.Player.SYNO_RealTime, far + 400, far + 530);
        }
        finally
        {
            Sorvane.SoundFont.RavoVedizeGlobal.CurrentListener = previous;
        }
    }

    [Fact]
    public void Play_on_start_waits_for_the_soundfont_then_plays_once()
    {
        using var h = new PlayerHarness<MidiFilePlayer>(p => p.SYNO_PlayOnStart = true, soundFontLoaded: false);
        h.UseMidiList(("Only", LongFile()));
        // A full second without a start shows that play on start is held back by the missing
        // soundfont. No play request is made in this test, so the start seen after the flag is set
        // comes from that wait.
        h.Run(1000);
        Assert.Empty(h.Starts);
        Sorvane.SoundFont.RavoVedizeGlobal.SYNO_SoundFontLoaded = true;
        Assert.True(h.RunUntil(() => h.Starts.Count == 1, 1000));
        Assert.Equal("Only", h.Starts[0].Name);
    }

    [Fact]
    public void Focus_loss_pauses_and_regained_focus_resumes_only_that_pause()
    {
        using var h = new PlayerHarness<MidiFilePlayer>(p => p.SYNO_PauseOnFocusLoss = true);
        h.Player.SYNO_Play(LongFile());
        Assert.True(h.RunUntil(() => h.Starts.Count == 1));
        h.Host.SetFocused(false);
        Assert.True(h.Player.SYNO_IsPaused);
        h.Host.SetFocused(true);
        Assert.False(h.Player.SYNO_IsPaused);

        // A pause made by the caller before the focus is lost must survive its return, whereas the
        // pause above, caused by the focus loss itself, is lifted. No time is run, so both changes
        // take effect inside SetFocused.
        h.Player.SYNO_Pause(-1);
        h.Host.SetFocused(false);
        h.Host.SetFocused(true);
        Assert.True(h.Player.SYNO_IsPaused);
    }
}
