using Sorvane.Players;
using Sorvane.SoundFont;
using Sorvane.Tests.Synth;
using Tarvo;
using Tarvo.Hosting;
using Tarvo.Time;
using static Sorvane.Players.MidiListPlayerStatus;

namespace Sorvane.Tests.Players;

/// <summary>
/// A list player with its two file players on a manual clock, both rendered block by block with their sequencers on
/// the audio thread and an engine frame every 10 ms, as the offline renderer runs one player.
/// </summary>
internal sealed class ListRig : IDisposable
{
    private const int Block = 64;
    private readonly float[] _buffer = new float[2 * Block];
    private readonly string _resources;
    private readonly ImSoundFont? _savedSoundFont;
    private readonly bool _savedLoaded;
    private readonly MidiFileRenderer _renderer;

    public readonly HeadlessHost Host;
    public readonly ManualClock Clock;
    public readonly MidiListPlayer List;
    public readonly MidiFilePlayer[] Players;

    /// <summary>Every start forwarded by the list player: the name, and when.</summary>
    public readonly List<(string Name, double AtMs)> Starts = [];

    public readonly List<(string Name, EventEndMidiEnum Reason)> Ends = [];

    public ListRig(int players = 2, Action<MidiListPlayer>? configure = null, params (string Name, byte[]? Data)[] files)
    {
        Host = HeadlessHost.ForTests(0.01);
        Clock = Host.ManualClock!;
        _savedSoundFont = RavoVedizeGlobal.ImSFCurrent;
        _savedLoaded = RavoVedizeGlobal.SYNO_SoundFontLoaded;
        RavoVedizeGlobal.ImSFCurrent = TestSoundFont.Build();
        RavoVedizeGlobal.SYNO_SoundFontLoaded = true;
        _resources = Path.Combine(Path.GetTempPath(), "sorvane-list-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_resources, "MidiDB"));
        foreach (var (name, data) in files)
            if (data is not null) File.WriteAllBytes(Path.Combine(_resources, "MidiDB", name + ".bytes"), data);
        Resources.Root = _resources;
        RavoVedizeGlobal.CurrentMidiSet = new MidiSet { MidiFiles = [.. files.Select(f => f.Name)] };
        RavoVedizeGlobal.BuildMidiList();

        var root = new GameObject("List");
        List = root.AddComponent<MidiListPlayer>();
        Players = new MidiFilePlayer[players];
        for (int i = 0; i < players; i++)
        {
            var child = new GameObject("Player" + (i + 1));
            child.Transform.SetParent(root.Transform);
            var p = child.AddComponent<MidiFilePlayer>();
            p.SYNO_CorePlayer = true;
            p.audioThreadMidi = true;
            p.SYNO_ThreadMidiWait = 0;
            p.SYNO_DirectSendToPlayer = true;
            p.SYNO_EnableFreeSynthRate = true;
            p.OutputRate = TestSoundFont.Rate;
            p.indexBuffSize = 0;
            Players[i] = p;
        }
        configure?.Invoke(List);
        List.OnEventStartPlayMidi += name => Starts.Add((name, NowMs));
        List.OnEventEndPlayMidi += (name, reason) => Ends.Add((name, reason));
        Host.Frame();
        _renderer = new MidiFileRenderer(Players[0], Clock, Block, openStream: false);
    }

    public double NowMs => Clock.RealtimeSinceStartup * 1000.0;

    /// <summary>The list player's role of file player <paramref name="i"/>.</summary>
    public MidiListPlayerStatus? StatusOf(int i) =>
        ReferenceEquals(List.SYNO_MidiFilePlayer_1?.SYNO_MidiFilePlayer, Players[i]) ? List.SYNO_MidiFilePlayer_1 : List.SYNO_MidiFilePlayer_2;

    /// <summary>Renders one block of every player (the first through the renderer, which runs the frames).</summary>
    public void Block1()
    {
        _renderer.RenderBlock();
        for (int i = 1; i < Players.Length; i++)
        {
            Array.Clear(_buffer);
            Players[i].OnAudioData(_buffer, Block);
        }
    }

    public void Run(double ms, Action? eachBlock = null)
    {
        double end = NowMs + ms;
        while (NowMs < end)
        {
            Block1();
            eachBlock?.Invoke();
        }
    }

    public bool RunUntil(Func<bool> condition, double maxMs = 30000, Action? eachBlock = null)
    {
        double end = NowMs + maxMs;
        while (!condition())
        {
            if (NowMs >= end) return false;
            Block1();
            eachBlock?.Invoke();
        }
        return true;
    }

    public void Dispose()
    {
        _renderer.Dispose();
        foreach (var p in Players) p.SYNO_StopSynth();
        RavoVedizeGlobal.ImSFCurrent = _savedSoundFont;
        RavoVedizeGlobal.SYNO_SoundFontLoaded = _savedLoaded;
        RavoVedizeGlobal.SYNO_ListMidi = null;
        RavoVedizeGlobal.CurrentMidiSet = null;
        Resources.Root = null;
        try { Directory.Delete(_resources, true); }
        catch (IOException) { }
        Host.Dispose();
    }
}

/// <summary>The list player: hand-over with overlap and fades, bar-aligned hand-over, alternating roles, bad input.</summary>
[Collection(PlayerCollection.Name)]
public class ListPlayerTests
{
    private const int Ppq = 480;

    // Quarter notes on one key, one every beat at 120 bpm (500 ms), for the given number of beats.
    private static byte[] Beats(int key, int beats, int numerator = 4) =>
        Smf.Format0(Ppq, [
            (0, [0xFF, 0x58, 4, (byte)numerator, 2, 24, 8]),
            .. Enumerable.Range(0, beats).SelectMany(b => Smf.Note(b * Ppq, 0, key, Ppq / 2)),
        ]);

    // When a player's sequence starts (after the clear-all that every start waits for), relative to the first start.
    private static double SinceFirstStart(ListRig rig) => rig.NowMs - rig.Starts[0].AtMs;

    [Theory]
    [InlineData(500f)]
    [InlineData(1000f)]
    public void The_next_item_starts_the_overlap_before_the_current_one_ends_and_the_fades_cross(float overlap)
    {
        // A lasts 8 beats: its last note ends at 3750 ms.
        using var rig = new ListRig(2, l => l.SYNO_OverlayTimeMS = overlap, ("A", Beats(60, 8)), ("B", Beats(64, 8)));
        rig.List.SYNO_AddMidi("A", 0, 0);
        rig.List.SYNO_AddMidi("B", 0, 0);
        float durationA = rig.List.SYNO_GetAt(0)!.RealDurationMs;
        rig.List.SYNO_Play();
        var fadeIn = new List<float>();
        var fadeOut = new List<float>();
        Assert.True(rig.RunUntil(() => rig.Starts.Count == 1));
        Assert.True(rig.RunUntil(() => rig.StatusOf(1)!.StatusPlayer == enStatusPlayer.Starting, eachBlock: () => fadeOut.Add(rig.StatusOf(0)!.PctVolume)));
        // Decided per frame: within a frame (10 ms) and a block of the due time; the sequence then starts as any
        // start does, after its clear-all.
        Assert.InRange(SinceFirstStart(rig), durationA - overlap - 1, durationA - overlap + 10 + 4);
        Assert.True(rig.RunUntil(() => rig.Starts.Count == 2, 100));
        Assert.True(rig.RunUntil(() => rig.StatusOf(0)!.StatusPlayer == enStatusPlayer.Stopped, 5000, () =>
        {
            fadeIn.Add(rig.StatusOf(1)!.PctVolume);
            fadeOut.Add(rig.StatusOf(0)!.PctVolume);
        }));
        Assert.True(rig.RunUntil(() => rig.StatusOf(1)!.StatusPlayer == enStatusPlayer.Playing, 5000, () => fadeIn.Add(rig.StatusOf(1)!.PctVolume)));
        Assert.Equal(1f, rig.StatusOf(1)!.PctVolume);
        Assert.Equal(0f, rig.StatusOf(0)!.PctVolume);
        // Each fade moves one way only: in from 0 up to 1, out from 1 down to 0, and passes through the middle.
        for (int i = 1; i < fadeIn.Count; i++) Assert.True(fadeIn[i] >= fadeIn[i - 1], "fade in fell");
        int outStart = fadeOut.IndexOf(1f);
        for (int i = outStart + 1; i < fadeOut.Count; i++) Assert.True(fadeOut[i] <= fadeOut[i - 1], "fade out rose");
        Assert.Contains(fadeIn, f => f > 0.2f && f < 0.8f);
        Assert.Contains(fadeOut, f => f > 0.2f && f < 0.8f);
        Assert.False(rig.Players[0].SYNO_IsPlaying);
    }

    [Fact]
    public void Without_overlap_the_next_item_follows_the_end_of_the_current_one_at_full_volume()
    {
        using var rig = new ListRig(2, null, ("A", Beats(60, 8)), ("B", Beats(64, 8)));
        rig.List.SYNO_AddMidi("A", 0, 0);
        rig.List.SYNO_AddMidi("B", 0, 0);
        rig.List.SYNO_Play();
        Assert.True(rig.RunUntil(() => rig.Starts.Count == 1));
        Assert.True(rig.RunUntil(() => rig.StatusOf(1)!.StatusPlayer == enStatusPlayer.Starting));
        // After A's last note-on (3500 ms), no later than its end (3750 ms) and a frame.
        Assert.InRange(SinceFirstStart(rig), 3500, rig.List.SYNO_GetAt(0)!.RealDurationMs + 10 + 2);
        Assert.True(rig.RunUntil(() => rig.StatusOf(1)!.StatusPlayer == enStatusPlayer.Playing, 1000));
        Assert.Equal(1f, rig.StatusOf(1)!.PctVolume);
        rig.Run(30);
        Assert.Equal(enStatusPlayer.Stopped, rig.StatusOf(0)!.StatusPlayer);
    }

    [Theory]
    [InlineData(MidiListTransition.NextBar, 3, 1500)]
    [InlineData(MidiListTransition.NextBar, 4, 2000)]
    [InlineData(MidiListTransition.NextBeat, 4, 500)]
    public void A_bar_aligned_hand_over_lands_on_a_bar_line_of_the_current_piece(MidiListTransition transition, int numerator, double stepMs)
    {
        // 11 beats: the last ends at 5250 ms; with 2 s of overlap the plain hand-over would come at 3250 ms.
        using var rig = new ListRig(2, l =>
        {
            l.SYNO_OverlayTimeMS = 2000;
            l.SYNO_Transition = transition;
        }, ("A", Beats(60, 11, numerator)), ("B", Beats(64, 4)));
        rig.List.SYNO_AddMidi("A", 0, 0);
        rig.List.SYNO_AddMidi("B", 0, 0);
        rig.List.SYNO_Play();
        Assert.True(rig.RunUntil(() => rig.Starts.Count == 1));
        Assert.True(rig.RunUntil(() => rig.StatusOf(1)!.StatusPlayer == enStatusPlayer.Starting));
        double startB = SinceFirstStart(rig);
        double plain = rig.List.SYNO_GetAt(0)!.RealDurationMs - 2000;
        double line = Math.Ceiling(plain / stepMs) * stepMs;
        Assert.InRange(startB, line - 1, line + 10 + 2);
    }

    [Fact]
    public void Roles_alternate_over_a_list_of_four_and_a_removed_playing_item_goes_on_cleanly()
    {
        using var rig = new ListRig(2, l => l.SYNO_OverlayTimeMS = 300,
            ("A", Beats(60, 3)), ("B", Beats(62, 3)), ("C", Beats(64, 3)), ("D", Beats(65, 3)));
        foreach (var n in new[] { "A", "B", "C", "D" }) rig.List.SYNO_AddMidi(n, 0, 0);
        var order = new List<(string, MidiFilePlayer?)>();
        rig.List.OnEventStartPlayMidi += name => order.Add((name, rig.List.SYNO_GetStarting?.SYNO_MidiFilePlayer));
        rig.List.SYNO_Play();
        Assert.True(rig.RunUntil(() => order.Count == 4, 20000));
        Assert.Equal(["A", "B", "C", "D"], order.Select(o => o.Item1));
        Assert.Same(order[0].Item2, order[2].Item2);
        Assert.Same(order[1].Item2, order[3].Item2);
        Assert.NotSame(order[0].Item2, order[1].Item2);
        // The last item plays to its end and frees its player.
        Assert.True(rig.RunUntil(() => !rig.List.SYNO_IsPlaying, 10000));

        // Removing the item that is fading in: the hand-over finishes and nothing throws.
        rig.List.SYNO_PlayIndex = 0;
        Assert.True(rig.RunUntil(() => rig.List.SYNO_GetStarting is not null && rig.List.SYNO_GetEnding is not null, 3000));
        rig.List.SYNO_RemoveMidiAt(rig.List.SYNO_PlayIndex);
        Assert.Equal([0, 1, 2], rig.List.SYNO_PlayList!.Select(i => i.Index));
        Assert.True(rig.RunUntil(() => !rig.List.SYNO_IsPlaying, 20000));
    }

    [Fact]
    public void A_missing_file_in_the_list_is_skipped_and_the_list_goes_on()
    {
        using var log = new LogCapture();
        using var rig = new ListRig(2, l => l.SYNO_MidiLoop = true, ("A", Beats(60, 2)), ("Gone", null), ("C", Beats(64, 2)));
        rig.List.SYNO_AddMidi("A", 0, 0);
        rig.List.SYNO_AddMidi("Gone", 0, 0);
        Assert.Contains("SYNO_AddMidi - midi name not correct Gone", log.Lines);
        // A stored list may still name a file that has gone.
        rig.List.SYNO_PlayList!.Add(new SYNO_MidiPlayItem { MidiName = "Gone", Selected = true, Index = 1 });
        rig.List.SYNO_AddMidi("C", 0, 0);
        rig.List.SYNO_Play();
        Assert.True(rig.RunUntil(() => rig.Starts.Any(s => s.Name == "C"), 20000));
        Assert.Contains(rig.Ends, e => e.Name == "Gone" && e.Reason == EventEndMidiEnum.MidiErr);
        Assert.Equal(2, rig.List.SYNO_PlayIndex);
        // Round again: the player that played A before takes the missing item and does not replay A.
        int before = rig.Starts.Count;
        Assert.True(rig.RunUntil(() => rig.Starts.Count(s => s.Name == "C") == 2, 20000));
        Assert.Equal(["A", "C"], rig.Starts.Skip(before).Select(s => s.Name));
    }

    [Fact]
    public void Bad_requests_are_refused_with_their_warnings_and_change_nothing()
    {
        using var log = new LogCapture();
        using (var rig = new ListRig(2, null, ("A", Beats(60, 2))))
        {
            rig.List.SYNO_Play();
            Assert.Contains("No Play List defined", log.Lines);
            rig.List.SYNO_AddMidi("A", 0, 0);
            rig.List.SYNO_PlayIndex = 5;
            Assert.Contains("Index to play 5 not correct", log.Lines);
            Assert.False(rig.List.SYNO_IsPlaying);
            rig.List.SYNO_Volume = 11;
            Assert.Contains("MidiListPlayer - Set Volume value not valid : 11", log.Lines);
            Assert.Equal(0.5f, rig.List.SYNO_Volume);
            rig.List.SYNO_ChangeMidi("A", 3);
            Assert.Contains("SYNO_ChangeMidi - index not correct 3", log.Lines);
            rig.List.SYNO_PlayList![0].Selected = false;
            rig.List.SYNO_Next();
            Assert.False(rig.List.SYNO_IsPlaying);
        }
        using (var rig = new ListRig(1, null, ("A", Beats(60, 2))))
        {
            Assert.Contains("Two MidiFilePlayer components are needed for MidiListPlayer.", log.Lines);
            rig.List.SYNO_AddMidi("A", 0, 0);
            rig.List.SYNO_Play();
            rig.List.SYNO_Next();
            rig.Run(200);
            Assert.False(rig.List.SYNO_IsPlaying);
            Assert.False(rig.Players[0].SYNO_IsPlaying);
        }
    }
}
