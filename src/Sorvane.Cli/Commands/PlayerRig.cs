using Sorvane.Players;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Hosting;
using Tarvo.IO;
using Tarvo.Logging;
using Tarvo.Time;

namespace Sorvane.Cli.Commands;

/// <summary>
/// The headless engine with the SoundFont manager and one configured MIDI file player, as <c>render</c> and
/// <c>play</c> use them: 48000 Hz (or the rate asked), real-time modulators, pan, both LFOs and the filter on.
/// </summary>
/// <remarks>Main thread. The log goes to an in-memory list instead of the console; failures quote its last warnings.</remarks>
internal sealed class PlayerRig : IDisposable
{
    private readonly string _folders;
    private readonly List<string> _warnings = [];
    private readonly Action<LogEntry> _listener;
    private readonly bool _wasToConsole;
    private string? _lastFault;

    public readonly HeadlessHost Host;
    public readonly MidiFilePlayer Player;
    public EventEndMidiEnum? EndReason;

    private PlayerRig(PlayerOptions options, Clock? clock, bool offline)
    {
        _wasToConsole = Log.ToConsole;
        Log.ToConsole = false;
        _listener = e =>
        {
            if (e.Level == LogLevel.Info) return;
            lock (_warnings)
            {
                _warnings.Add(e.Exception?.Message ?? e.Message);
                if (e.Exception is not null) _lastFault = e.Exception.Message;
            }
        };
        Log.AddListener(_listener);
        // Downloads and caches of this run live in a folder of its own, removed at the end.
        _folders = Path.Combine(Path.GetTempPath(), "sorvane-cli-" + Guid.NewGuid().ToString("N"));
        TemporaryFiles.AddFolder(_folders);
        Application.UseFolders(_folders);
        if (options.Resources is not null) Resources.Root = options.Resources;
        RavoVedizeGlobal.ResetState();
        Host = new HeadlessHost(new HostOptions { Clock = clock, FrameStep = clock is ManualClock ? 0.01 : 1.0 / 100, WriteLogFile = false });

        var manager = new GameObject("RavoVedizeGlobal").AddComponent<RavoVedizeGlobal>();
        manager.LoadSoundFontAtStartup = false;
        Player = new GameObject("MidiFilePlayer").AddComponent<MidiFilePlayer>();
        Player.SYNO_CorePlayer = true;
        // Offline, the sequencer steps at the start of every block on the rendering thread, so the output depends only
        // on the inputs and each note starts within a block of its time; the music starts at full level.
        Player.audioThreadMidi = offline;
        Player.SYNO_ThreadMidiWait = offline ? 0 : 10;
        if (offline) Player.SYNO_LeanSynthStarting = 1f;
        Player.SYNO_DirectSendToPlayer = true;
        Player.SYNO_EnableChangeTempo = true;
        Player.SYNO_ApplyRealTimeModulator = true;
        Player.SYNO_EnablePanChange = true;
        Player.SYNO_ApplyModLfo = true;
        Player.SYNO_ApplyVibLfo = true;
        Player.SYNO_EnableFreeSynthRate = true;
        Player.OutputRate = options.Rate;
        Player.indexBuffSize = 0;
        Player.InterpolationMethod = options.Interpolation;
        Player.SYNO_ModeStopVoice = ModeStopPlay.StopWhenAllVoicesEnded;
        Player.SYNO_AutoCleanVoiceLimit = 256;
        Player.SYNO_AutoCleanVoiceTime = 60000;
        Player.RenderThreads = options.Threads;
        Player.OnEventEndPlayMidi += (_, reason) => EndReason = reason;
    }

    /// <summary>Warnings and errors logged so far.</summary>
    public IReadOnlyList<string> Warnings
    {
        get { lock (_warnings) return [.. _warnings]; }
    }

    /// <summary>The last warning, for a one-line reason.</summary>
    public string LastWarning(string fallback)
    {
        var w = Warnings;
        return w.Count > 0 ? w[^1] : fallback;
    }

    /// <summary>The status of the player's last request in words, with the loader's fault text when there is one.</summary>
    public string StatusText()
    {
        string? fault;
        lock (_warnings) fault = _lastFault;
        string status = Reasons.Of(Player.SYNO_StatusLastMidiLoaded);
        return fault is null ? status : status + ": " + Reasons.Text(fault);
    }

    /// <summary>The last fault logged with an exception (the reader's own words), if any.</summary>
    private string? LastFault()
    {
        lock (_warnings) return _lastFault is null ? null : Reasons.Text(_lastFault);
    }

    /// <summary>
    /// Starts the engine, makes the SoundFont current and hands the MIDI bytes to the player. Null with a ready player,
    /// or the one-line reason of the failure.
    /// </summary>
    public static (PlayerRig? Rig, string? Error) Start(PlayerOptions options, Clock? clock, bool offline)
    {
        if (Directory.Exists(options.File))
            return (null, options.File + ": is a folder, not a MIDI file");
        if (!File.Exists(options.File))
            return (null, options.File + ": " + Reasons.FileNotFound);
        byte[] midi;
        try
        {
            if (Sorvane.Midi.MidiLoad.TooLarge(new FileInfo(options.File).Length) is { } tooLarge) return (null, options.File + ": " + tooLarge);
            midi = File.ReadAllBytes(options.File);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, options.File + ": " + Reasons.Of(ex));
        }
        if (MidiFileCheck.Division(options.File, midi) is { } refusal) return (null, refusal);

        var rig = new PlayerRig(options, clock, offline);
        try
        {
            rig.Host.Frame(); // the components start
            string? error = rig.LoadSoundFont(options);
            if (error is not null)
            {
                rig.Dispose();
                return (null, error);
            }
            var effects = rig.Player.SYNO_EffectSoundFont;
            if (effects is not null)
            {
                effects.EnableFilter = true;
                effects.EnableReverb = options.Reverb;
                effects.EnableChorus = options.Chorus;
            }
            rig.Player.SYNO_MidiName = Path.GetFileNameWithoutExtension(options.File);
            lock (rig._warnings) rig._lastFault = null;
            rig.Player.SYNO_Play(midi);
            if (rig.EndReason == EventEndMidiEnum.MidiErr)
            {
                string reason = options.File + ": " + rig.StatusText();
                rig.Dispose();
                return (null, reason);
            }
            return (rig, null);
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    private string? LoadSoundFont(PlayerOptions options)
    {
        string sf = options.SoundFont;
        if (Directory.Exists(sf))
            return sf + ": is a folder, not an SF2 file";
        if (File.Exists(sf))
        {
            if (!RavoVedizeGlobal.SYNO_LoadLiveSF(Tarvo.Web.FileUrl.Of(sf), restartPlayer: false, useCache: false, saveCache: false))
                return sf + ": " + SoundFontFault();
            // The load runs as a routine; frames that do not move the clock keep what follows independent of its length.
            var until = DateTime.UtcNow.AddMinutes(5);
            while (RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded == LoadingStatusSoundFontEnum.InProgress && DateTime.UtcNow < until)
            {
                Engine.RunFrame(0);
                Thread.Sleep(1);
            }
            if (RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded != LoadingStatusSoundFontEnum.Success || !RavoVedizeGlobal.SYNO_SoundFontLoaded)
                return sf + ": " + SoundFontFault();
        }
        else
        {
            var set = RavoVedizeGlobal.CurrentMidiSet;
            int at = set?.SoundFonts.FindIndex(s => s.Name == sf) ?? -1;
            if (at < 0)
            {
                bool looksLikePath = sf.Contains('/') || sf.Contains('\\') || sf.EndsWith(".sf2", StringComparison.OrdinalIgnoreCase) || sf.EndsWith(".sf3", StringComparison.OrdinalIgnoreCase);
                return looksLikePath
                    ? sf + ": " + Reasons.FileNotFound
                    : sf + ": no such file, and no packaged SoundFont of that name in " + Resources.Root;
            }
            set!.SetActiveSoundFont(at);
            RavoVedizeGlobal.LoadCurrentSF();
            if (RavoVedizeGlobal.ImSFCurrent is null || !RavoVedizeGlobal.SYNO_SoundFontLoaded)
                return sf + ": the packaged SoundFont could not be loaded" + (LastFault() is string f ? ": " + f : "");
            Player.SYNO_InitSynth(16);
        }
        return null;
    }

    private string SoundFontFault()
    {
        string status = Reasons.Of(RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded);
        return LastFault() is string fault && RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded != LoadingStatusSoundFontEnum.NoRIFFSignature ? status + ": " + fault : status;
    }

    public void Dispose()
    {
        try
        {
            Player.SYNO_StopSynth();
            Host.Dispose();
        }
        finally
        {
            Log.RemoveListener(_listener);
            Log.ToConsole = _wasToConsole;
            RavoVedizeGlobal.ResetState();
            try { Directory.Delete(_folders, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            TemporaryFiles.Release(_folders);
        }
    }
}
