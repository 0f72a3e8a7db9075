/*
 * Runs the manager against two small SoundFonts, Tiny and Other, that the constructor packages
 * into a temporary resources folder. A test adds the manager component, which loads the active
 * SoundFont at once, then selects, damages or reloads one and reads the outcome from static
 * members, the captured log and the calls noted by RecordingPlayer. The manager's state and
 * Resources.Root are static, so the constructor resets or redirects them and Dispose puts them
 * back. For the same reason the class sits in a named xUnit collection, whose tests do not run in
 * parallel with each other.
 */
using System.Collections;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Hosting;

namespace Sorvane.Tests.SoundFont;

/// <summary>A file player that records what the manager asks of it.</summary>
public sealed class RecordingPlayer : Component, ISoundFontFilePlayer
{
    /// <summary>
    /// Calls in the order they arrive, arguments included, so that one list comparison checks both
    /// the order and the values.
    /// </summary>
    public readonly List<string> Calls = [];

    public bool SYNO_IsPlaying { get; set; }

    public void SYNO_StopSynth() => Calls.Add("StopSynth");

    public void SYNO_InitSynth(int channelCount, bool preserveChannelInfo) => Calls.Add($"InitSynth {channelCount} {preserveChannelInfo}");

    /// <summary>
    /// Takes two yields to finish. AllStopped is therefore noted before StopSynth only if the
    /// manager runs this coroutine to its end instead of just starting it.
    /// </summary>
    public IEnumerator ThreadWaitAllStop(int idSession)
    {
        Calls.Add("WaitAllStop " + idSession);
        yield return null;
        yield return null;
        Calls.Add("AllStopped");
    }

    public void SYNO_Stop(bool stopAllSound, int wait) => Calls.Add($"Stop {stopAllSound} {wait}");

    public void SYNO_RePlay() => Calls.Add("RePlay");

    public void SYNO_StartSequencerMidi() => Calls.Add("StartSequencer");
}

/// <summary>Packaged SoundFonts built in a temporary resources folder: selection, reload, broken resources.</summary>
[Collection("SoundFontLog")]
public sealed class ManagerSelectionTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly string? _savedRoot;
    private readonly string _resources;

    public ManagerSelectionTests()
    {
        // Clears what an earlier test left in the static members before a new host and manager use
        // them.
        RavoVedizeGlobal.ResetState();
        _host = HeadlessHost.ForTests();
        _savedRoot = Resources.Root;
        _resources = Directory.CreateTempSubdirectory().FullName;
        Resources.Root = _resources;
        // The packaging order matters: Tiny gets index 0 and Other index 1, and the last one
        // packaged becomes the active one. The tests rely on this when they call
        // SetActiveSoundFont(0) to reach Tiny.
        SoundFontPackager.Package(new SFLoad(Sf2Bytes.File(), SFFile.SfSource.SF2).SfData, _resources, "Tiny", null);
        SoundFontPackager.Package(new SFLoad(Sf2Bytes.File(), SFFile.SfSource.SF2).SfData, _resources, "Other", null);
    }

    public void Dispose()
    {
        // The root goes back to its saved value before the folder it pointed to is deleted.
        Resources.Root = _savedRoot;
        _host.Dispose();
        RavoVedizeGlobal.ResetState();
        Directory.Delete(_resources, true);
    }

    private string Folder(string name) => Path.Combine(_resources, "SoundfontsDB", name);

    [Fact]
    public void Selecting_while_playing_stops_waits_reloads_and_restarts_the_synthesizers()
    {
        var player = new GameObject("Player").AddComponent<RecordingPlayer>();
        new GameObject("Manager").AddComponent<RavoVedizeGlobal>();
        Assert.Equal("Other", RavoVedizeGlobal.ImSFCurrent!.SoundFontName); // the last packaged one is selected
        // Set only after the manager has loaded Other, so the recorded calls belong to the
        // selection alone.
        player.SYNO_IsPlaying = true;

        RavoVedizeGlobal.SYNO_SelectSoundFont("Tiny", restartPlayer: true);
        Assert.True(_host.RunUntil(() => player.Calls.Contains("RePlay"), 30));
        // The voices must end before the synthesizer is stopped and set up again, and the
        // sequencer must run before the replay.
        Assert.Equal(
            ["Stop True 0", "WaitAllStop -1", "AllStopped", "StopSynth", "InitSynth 16 False", "StartSequencer", "RePlay"],
            player.Calls);
        Assert.Equal("Tiny", RavoVedizeGlobal.ImSFCurrent!.SoundFontName);
        Assert.True(RavoVedizeGlobal.SYNO_SoundFontLoaded);
        // The choice is also written to the MidiSet file in the persistent data folder, not only
        // kept in memory.
        Assert.Equal("Tiny", MidiSet.Load(Path.Combine(Application.PersistentDataPath, RavoVedizeGlobal.PathToMidiSet))!.ActiveSounFontInfo!.Name);
    }

    [Fact]
    public void Selecting_an_unknown_name_warns_and_reloads_the_active_one()
    {
        using var log = new LogCapture();
        var player = new GameObject("Player").AddComponent<RecordingPlayer>();
        new GameObject("Manager").AddComponent<RavoVedizeGlobal>();
        RavoVedizeGlobal.SYNO_SelectSoundFont("Nope", restartPlayer: false);
        Assert.True(_host.RunUntil(() => player.Calls.Contains("StartSequencer"), 30));
        Assert.Contains("SoundFont not found: Nope", log.Messages);
        // The reload still restarts the sequencer, but with restartPlayer false nothing is
        // replayed.
        Assert.DoesNotContain("RePlay", player.Calls);
        Assert.Equal("Other", RavoVedizeGlobal.ImSFCurrent!.SoundFontName);
    }

    [Fact]
    public void Missing_data_or_waves_are_logged_and_the_app_goes_on()
    {
        using var log = new LogCapture();
        // Deleted before the manager is added, because adding it already loads the active
        // SoundFont; the asserts below need no frame to run.
        File.Delete(Path.Combine(Folder("Other"), "Other_data.bytes"));
        new GameObject("Manager").AddComponent<RavoVedizeGlobal>();
        Assert.Contains("Error when reading SoundFont data Other from SoundfontsDB/Other", log.Messages);
        Assert.Contains("SoundFont not loaded.", log.Messages);
        Assert.False(RavoVedizeGlobal.SYNO_SoundFontLoaded);

        // Tiny without its wave: still loaded, the sample counted, no points.
        File.Delete(Path.Combine(Folder("Tiny"), "wave", "Ramp.wav"));
        RavoVedizeGlobal.CurrentMidiSet!.SetActiveSoundFont(0);
        RavoVedizeGlobal.LoadCurrentSF();
        Assert.True(RavoVedizeGlobal.SYNO_SoundFontLoaded);
        // The sample counts as loaded although its wave is missing, so this count alone does not
        // prove that there are points; DicAudioWave.Check tells.
        Assert.Equal(1, RavoVedizeGlobal.SYNO_CountWaveLoaded);
        Assert.False(DicAudioWave.Check());
    }

    [Fact]
    public void Corrupt_data_keeps_the_previous_SoundFont()
    {
        new GameObject("Manager").AddComponent<RavoVedizeGlobal>();
        ImSoundFont before = RavoVedizeGlobal.ImSFCurrent!;
        // Nine bytes that do not start with RIFF, so the reader rejects them and the current
        // object must stay the very same instance.
        File.WriteAllBytes(Path.Combine(Folder("Tiny"), "Tiny_data.bytes"), [1, 2, 3, 4, 5, 6, 7, 8, 9]);
        using var log = new LogCapture();
        RavoVedizeGlobal.CurrentMidiSet!.SetActiveSoundFont(0);
        RavoVedizeGlobal.LoadCurrentSF();
        Assert.Same(before, RavoVedizeGlobal.ImSFCurrent);
        Assert.Contains(log.Messages, l => l.Contains("Not a RIFF file", StringComparison.Ordinal));
    }

    [Fact]
    public void Clips_are_cached_too_when_asked_at_start_up()
    {
        var go = new GameObject("Manager");
        // The component is added to an inactive object so that LoadWaveAtStartup is set before
        // start-up runs; on an active object the loading would be over by then.
        go.SetActive(false);
        go.AddComponent<RavoVedizeGlobal>().LoadWaveAtStartup = true;
        go.SetActive(true);
        Assert.True(RavoVedizeGlobal.SYNO_SoundFontLoaded);
        Assert.True(DicAudioClip.Check());
        Assert.Equal(22050, DicAudioClip.Get("Ramp")!.Frequency);
        Assert.Equal(2, RavoVedizeGlobal.SYNO_CountWaveLoaded); // the clip, then the points
    }

    [Fact]
    public void Ready_only_half_a_second_after_the_first_question()
    {
        new GameObject("Manager").AddComponent<RavoVedizeGlobal>();
        Assert.True(RavoVedizeGlobal.SYNO_SoundFontLoaded);
        // The first question starts the delay, so it answers false however long ago the loading
        // ended. After 0.25 s it is still false; after 0.25 + 0.3 = 0.55 s the half second has
        // passed.
        Assert.False(RavoVedizeGlobal.SYNO_IsReady(0));
        _host.RunFor(0.25);
        Assert.False(RavoVedizeGlobal.SYNO_IsReady(0));
        _host.RunFor(0.3);
        Assert.True(RavoVedizeGlobal.SYNO_IsReady(0));
    }
}
