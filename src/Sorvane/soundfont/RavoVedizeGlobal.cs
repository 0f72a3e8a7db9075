using System.Collections;
using System.Globalization;
using Sorvane.Midi;
using Tarvo;
using Tarvo.Audio;
using Tarvo.Logging;
using Tarvo.Time;

namespace Sorvane.SoundFont;

/// <summary>The process-wide SoundFont and resource manager: current SoundFont, readiness, pick lists and MIDI list.</summary>
/// <remarks>
/// One component instance lives in the first scene; nearly all state is static. Main thread (direct calls and
/// routines), except <see cref="ErrorDetail"/> which any thread may call. Synthesizers read <see cref="ImSFCurrent"/>.
/// </remarks>
public partial class RavoVedizeGlobal : Component
{
    private static RavoVedizeGlobal? instance;

    /// <summary>Folder that contains the resources folder; empty for the default "RavoVedize/Resources/".</summary>
    public string PathToResources = "";

    /// <summary>Load the selected packaged SoundFont at start.</summary>
    public bool LoadSoundFontAtStartup = true;

    /// <summary>Also load every sample's audio resource into <see cref="DicAudioClip"/>.</summary>
    public bool LoadWaveAtStartup;

    /// <summary>Raised when a SoundFont has been loaded.</summary>
    public Action? InstanceOnEventPresetLoaded;

    /// <summary>Path or URL of a live SF2 (file://, http://, https://).</summary>
    public string SYNO_LiveSoundFont = "";

    /// <summary>The current SoundFont, read by all synthesizers.</summary>
    public static ImSoundFont? ImSFCurrent { get; set; }

    /// <summary>The MIDI set read from the resources.</summary>
    public static MidiSet? CurrentMidiSet { get; set; }

    /// <summary>Resource folder of the current packaged SoundFont's sample audio.</summary>
    public static string WavePath { get; set; } = "";

    /// <summary>A SoundFont is current and ready to play.</summary>
    public static bool SYNO_SoundFontLoaded { get; set; }

    /// <summary>Samples handled by the last load.</summary>
    public static int SYNO_CountWaveLoaded { get; set; }

    internal static TimeSpan timeToDownloadSoundFont, timeToLoadSoundFont, timeToLoadWave;

    /// <summary>Pick list of the MIDI files.</summary>
    public static List<SYNOListItem?>? SYNO_ListMidi { get; set; }

    /// <summary>Pick list of the banks.</summary>
    public static List<SYNOListItem?>? SYNO_ListBank { get; set; }

    /// <summary>Pick list of the instrument presets.</summary>
    public static List<SYNOListItem?>? SYNO_ListPreset { get; set; }

    /// <summary>Pick list of the drum presets.</summary>
    public static List<SYNOListItem?>? SYNO_ListPresetDrum { get; set; }

    /// <summary>The scene's audio listener, found at start; used for distances.</summary>
    public static AudioListener? CurrentListener { get; set; }

    /// <summary>The start-up routine has run.</summary>
    public static bool Initialized { get; set; }

    /// <summary>Log timings during start-up and loading.</summary>
    public static bool logDebug { get; set; }

    private static EngineStopwatch? startInstance;
    private static float startupdate = float.MinValue;

    /// <summary>Outcome of the last live load.</summary>
    public static LoadingStatusSoundFontEnum SYNO_StatusLastSoundFontLoaded { get; set; } = LoadingStatusSoundFontEnum.Unknown;

    /// <summary>The manager instance, or null.</summary>
    public static RavoVedizeGlobal? Instance => instance;

    /// <summary>The resources root used by the paths: PathToResources + "/Resources/", or "RavoVedize/Resources/".</summary>
    public static string SYNO_PathToResources =>
        instance is { PathToResources.Length: > 0 } ? instance.PathToResources + "/Resources/" : "RavoVedize/Resources/";

    /// <summary>Duration of the last download.</summary>
    public static TimeSpan SYNO_TimeToDownloadSoundFont => timeToDownloadSoundFont;

    /// <summary>Duration of the last SoundFont load.</summary>
    public static TimeSpan SYNO_TimeToLoadSoundFont => timeToLoadSoundFont;

    /// <summary>Duration of the last sample load.</summary>
    public static TimeSpan SYNO_TimeToLoadWave => timeToLoadWave;

    /// <summary>Load the selected packaged SoundFont at start (false without an instance).</summary>
    public static bool SYNO_LoadSoundFontAtStartup
    {
        get => instance?.LoadSoundFontAtStartup ?? false;
        set
        {
            if (instance is null)
                Log.Warning("SYNO_LoadSoundFontAtStartup: no RavoVedizeGlobal instance found");
            else
                instance.LoadSoundFontAtStartup = value;
        }
    }

    /// <summary>Load the sample clips at start (false without an instance).</summary>
    public static bool SYNO_LoadWaveAtStartup
    {
        get => instance?.LoadWaveAtStartup ?? false;
        set
        {
            if (instance is null)
                Log.Warning("SYNO_LoadWaveAtStartup: no RavoVedizeGlobal instance found");
            else
                instance.LoadWaveAtStartup = value;
        }
    }

    /// <summary>The instance's loaded event; null without an instance.</summary>
    public static Action? OnEventPresetLoaded
    {
        get => instance?.InstanceOnEventPresetLoaded;
        set
        {
            if (instance is not null)
                instance.InstanceOnEventPresetLoaded = value;
        }
    }

    /// <summary>Names of the packaged SoundFonts of the MIDI set; null without a set.</summary>
    public static List<string?>? SYNO_ListSoundFont => CurrentMidiSet?.SoundFonts.Select(s => s.Name).ToList();

    /// <summary>True when a SoundFont is current and the MIDI set's active entry has presets.</summary>
    public static bool SYNO_SoundFontIsReady =>
        ImSFCurrent is not null && CurrentMidiSet?.ActiveSounFontInfo is { PatchCount: > 0 };

    /// <inheritdoc/>
    protected override void Awake()
    {
        _ = HelperNoteLabel.LabelFromMidi(60); // builds the note-label table once
        InitPath();
        if (instance is not null && instance != this && !instance.IsDestroyed)
        {
            Destroy(gameObject);
            return;
        }
        InitInstance(false);
    }

    /// <summary>Makes this component the manager and starts the start-up routine.</summary>
    public void InitInstance(bool logDebug)
    {
        RavoVedizeGlobal.logDebug = logDebug;
        if (logDebug)
            startInstance = Clock.Current.StartStopwatch();
        instance = this;
        StartRoutine(Startup(), Application.IsPlaying ? RoutineSegment.RealtimeUpdate : RoutineSegment.EditorUpdate);
    }

    private static void LogTime(string format)
    {
        if (logDebug)
            Log.Info(string.Format(CultureInfo.InvariantCulture, format, startInstance?.Elapsed.TotalSeconds ?? 0));
    }

    private IEnumerator Startup()
    {
        if (Initialized)
            yield break;
        ImSFCurrent = null;
        Initialized = true;

        AudioListener[] listeners = FindAll<AudioListener>();
        CurrentListener = listeners.Length > 0 ? listeners[0] : null;
        if (listeners.Length == 0)
            Log.Warning("No audio listener found in the scene. Add exactly one audio listener to the scene.");
        else if (listeners.Length > 1)
            Log.Warning("More than one audio listener found. Some unexpected behaviors could happen.");

        try
        {
            string? text = Resources.LoadText(FilenameMidiSet);
            if (text is null)
                Log.Warning(ErrorNoMidiFile);
            else
                CurrentMidiSet = MidiSet.LoadRsc(text);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        LogTime("{0:F3} RavoVedizeGlobal - LoadMidiSetFromRsc");
        DicAudioWave.Init();
        LogTime("{0:F3} RavoVedizeGlobal - DicAudioWave.Init");
        DicAudioClip.Init();
        LogTime("{0:F3} RavoVedizeGlobal - DicAudioClip.Init");

        if (CurrentMidiSet is null)
        {
            Log.Warning(ErrorNoMidiFile);
            yield return null;
        }
        else if (CurrentMidiSet.ActiveSounFontInfo is null)
        {
            Log.Warning(ErrorNoSoundFont);
            yield return null;
        }
        LogTime("{0:F3} RavoVedizeGlobal - WaitForOneFrame");
        BuildMidiList();
        LogTime("{0:F3} RavoVedizeGlobal - BuildMidiList ");
        if (SYNO_LoadSoundFontAtStartup)
        {
            LoadCurrentSF();
            LogTime("{0:F3} RavoVedizeGlobal - LoadCurrentSF ");
        }
    }

    /// <summary>Forgets the process-wide state (tests, or a host that starts over).</summary>
    public static void ResetState()
    {
        instance = null;
        ImSFCurrent = null;
        CurrentMidiSet = null;
        SYNO_SoundFontLoaded = false;
        Initialized = false;
        SYNO_CountWaveLoaded = 0;
        SYNO_ListMidi = SYNO_ListBank = SYNO_ListPreset = SYNO_ListPresetDrum = null;
        CurrentListener = null;
        startupdate = float.MinValue;
        SYNO_StatusLastSoundFontLoaded = LoadingStatusSoundFontEnum.Unknown;
        DicAudioWave.Init();
        DicAudioClip.Init();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Distance between the audio listener and <paramref name="transform"/>; 0 without a listener.</summary>
    public static float SYNO_DistanceToListener(Transform transform)
    {
        var listener = CurrentListener is { IsDestroyed: false } found ? found : AudioListener.Current;
        if (listener is null || transform is null)
            return 0;
        return System.Numerics.Vector3.Distance(listener.Transform.Position, transform.Position);
    }

    /// <summary>True once a SoundFont is loaded and 0.5 s of real time have passed since the first call.</summary>
    public static bool SYNO_IsReady(float delay)
    {
        _ = delay;
        float now = (float)Tarvo.Time.Clock.Current.RealtimeSinceStartup;
        if (startupdate == float.MinValue)
            startupdate = now;
        return SYNO_SoundFontLoaded && now - startupdate >= 0.5f;
    }

    /// <summary>Logs the load statistics; meant to be bound to <see cref="OnEventPresetLoaded"/>.</summary>
    public void EndLoadingSF()
    {
        Log.Info("End loading SF, SYNO is ready to play");
        Log.Info("Load statistique");
        Log.Info("   Time To Load SoundFont: " + Math.Round(timeToLoadSoundFont.TotalSeconds, 3).ToString(CultureInfo.InvariantCulture) + " second");
        Log.Info("   Time To Load Samples: " + Math.Round(timeToLoadWave.TotalSeconds, 3).ToString(CultureInfo.InvariantCulture) + " second");
        Log.Info("   Presets Loaded: " + SYNO_CountPresetLoaded.ToString(CultureInfo.InvariantCulture));
        Log.Info("   Samples Loaded: " + SYNO_CountWaveLoaded.ToString(CultureInfo.InvariantCulture));
    }
}
