using Sorvane.Players;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Hosting;
using Tarvo.IO;
using Tarvo.Logging;
using Tarvo.Time;

namespace Sorvane.Cli.Commands;

/// <summary>
/// The headless engine with the SoundFont manager and configured MIDI file players (one, or one per file of a batch
/// render, all on the one SoundFont), as <c>render</c> and <c>play</c> use them: 48000 Hz (or the rate asked),
/// real-time modulators, pan, both LFOs and the filter on.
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

    /// <summary>The players, one per file, in the order of the files.</summary>
    public readonly MidiFilePlayer[] Players;

    /// <summary>Why each player's play ended, once it did.</summary>
    public readonly EventEndMidiEnum?[] EndReasons;

    /// <summary>The first (or only) player.</summary>
    public MidiFilePlayer Player => Players[0];

    /// <summary>Why the first player's play ended, once it did.</summary>
    public EventEndMidiEnum? EndReason => EndReasons[0];

    private PlayerRig(PlayerOptions options, Clock? clock, bool offline, int players)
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
        Players = new MidiFilePlayer[players];
        EndReasons = new EventEndMidiEnum?[players];
        for (int i = 0; i < players; i++)
        {
            Players[i] = Configure(new GameObject(i == 0 ? "MidiFilePlayer" : "MidiFilePlayer " + (i + 1)).AddComponent<MidiFilePlayer>(), options, offline);
            int at = i;
            Players[i].OnEventEndPlayMidi += (_, reason) => EndReasons[at] = reason;
        }
    }

    private static MidiFilePlayer Configure(MidiFilePlayer player, PlayerOptions options, bool offline)
    {
        player.SYNO_CorePlayer = true;
        // Offline, the sequencer steps at the start of every block on the rendering thread, so the output depends only
        // on the inputs and each note starts within a block of its time; the music starts at full level.
        player.audioThreadMidi = offline;
        player.SYNO_ThreadMidiWait = offline ? 0 : 10;
        if (offline) player.SYNO_LeanSynthStarting = 1f;
        player.SYNO_DirectSendToPlayer = true;
        player.SYNO_EnableChangeTempo = true;
        player.SYNO_ApplyRealTimeModulator = true;
        player.SYNO_EnablePanChange = true;
        player.SYNO_ApplyModLfo = true;
        player.SYNO_ApplyVibLfo = true;
        player.SYNO_EnableFreeSynthRate = true;
        player.OutputRate = options.Rate;
        player.indexBuffSize = 0;
        player.InterpolationMethod = options.Interpolation;
        player.SYNO_ModeStopVoice = ModeStopPlay.StopWhenAllVoicesEnded;
        player.SYNO_AutoCleanVoiceLimit = 256;
        player.SYNO_AutoCleanVoiceTime = 60000;
        player.RenderThreads = options.Threads;
        return player;
    }

    /// <summary>The filter on, and reverb and chorus as asked, once the player's effects exist.</summary>
    private static void UseEffects(MidiFilePlayer player, PlayerOptions options)
    {
        var effects = player.SYNO_EffectSoundFont;
        if (effects is null) return;
        effects.EnableFilter = true;
        effects.EnableReverb = options.Reverb;
        effects.EnableChorus = options.Chorus;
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

    /// <summary>The status of the first player's last request in words, with the loader's fault text when there is one.</summary>
    public string StatusText() => StatusText(0);

    /// <summary>The status of player <paramref name="at"/>'s last request in words, with the loader's fault text when there is one.</summary>
    public string StatusText(int at)
    {
        string? fault;
        lock (_warnings) fault = _lastFault;
        string status = Reasons.Of(Players[at].SYNO_StatusLastMidiLoaded);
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
        var (rig, error, _) = Start(options, [options.File], clock, offline);
        return (rig, error);
    }

    /// <summary>
    /// Starts the engine, makes the SoundFont current once and hands each file's MIDI bytes to a player of its own, all
    /// at the same engine time. Null with the players ready, or the one-line reason of the failure. A file whose bytes
    /// are not MIDI leaves its player stopped and its reason in <c>FileErrors</c> (a single file fails the start).
    /// </summary>
    public static (PlayerRig? Rig, string? Error, string?[] FileErrors) Start(PlayerOptions options, IReadOnlyList<string> files, Clock? clock, bool offline)
    {
        var midi = new byte[files.Count][];
        var fileErrors = new string?[files.Count];
        for (int i = 0; i < files.Count; i++)
        {
            string file = files[i];
            if (MidiFiles.Read(file, out string unread) is not { } bytes) return (null, unread, fileErrors);
            midi[i] = bytes;
            if (MidiFileCheck.Division(file, bytes) is { } refusal)
            {
                if (files.Count == 1) return (null, refusal, fileErrors);
                fileErrors[i] = refusal;
            }
        }

        var rig = new PlayerRig(options, clock, offline, files.Count);
        try
        {
            rig.Host.Frame(); // the components start
            string? error = rig.LoadSoundFont(options);
            if (error is not null)
            {
                rig.Dispose();
                return (null, error, fileErrors);
            }
            for (int i = 0; i < files.Count; i++)
            {
                UseEffects(rig.Players[i], options);
                rig.Players[i].SYNO_MidiName = Path.GetFileNameWithoutExtension(files[i]);
            }
            for (int i = 0; i < files.Count; i++)
            {
                if (fileErrors[i] is not null) continue;
                lock (rig._warnings) rig._lastFault = null;
                rig.Players[i].SYNO_Play(midi[i]);
                if (rig.EndReasons[i] == EventEndMidiEnum.MidiErr) fileErrors[i] = files[i] + ": " + rig.StatusText(i);
            }
            if (files.Count == 1 && fileErrors[0] is string only)
            {
                rig.Dispose();
                return (null, only, fileErrors);
            }
            return (rig, null, fileErrors);
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Starts the engine and makes the SoundFont current with one player and no MIDI file: its synthesizer sounds
    /// what is handed to it (<c>midi listen</c>). Null with a ready player, or the one-line reason of the failure.
    /// </summary>
    public static (PlayerRig? Rig, string? Error) StartLive(PlayerOptions options)
    {
        var rig = new PlayerRig(options, clock: null, offline: false, 1);
        try
        {
            rig.Host.Frame(); // the components start
            string? error = rig.LoadSoundFont(options);
            if (error is not null)
            {
                rig.Dispose();
                return (null, error);
            }
            UseEffects(rig.Player, options);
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
            foreach (var player in Players) player.SYNO_InitSynth(16);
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
            foreach (var player in Players) player.SYNO_StopSynth();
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
