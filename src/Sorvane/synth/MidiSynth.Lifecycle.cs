using System.Text;
using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;
using Tarvo.Logging;

namespace Sorvane.Synth;

public partial class MidiSynth
{
    /// <summary>Log line buffer of the synthesizer's diagnostics.</summary>
    protected StringBuilder? logBuffer;

    /// <summary>Creation: the log buffer, the awake event, the toolkit's resource paths. Main thread.</summary>
    protected override void Awake()
    {
        logBuffer ??= new StringBuilder(255);
        if (VerboseSynth) Log.Info(string.Format(null, "Awake MidiSynth IdSynth:{0}", IdSynth));
        RaiseOnEventSynthAwake();
        RavoVedizeGlobal.InitPath();
    }

    /// <summary>
    /// First frame: buffers, spatial copies, the output rate and block size, the interpolation tables, the SoundFont
    /// effects, the output stream, then the started event. Main thread.
    /// </summary>
    protected override void Start()
    {
        try
        {
            int size = Math.Max(FLUID_MAX_BUFSIZE, FLUID_BUFSIZE);
            left_buf = new float[size];
            right_buf = new float[size];
            if (VerboseSynth) Log.Info(string.Format(null, "Start MidiSynth IdSynth:{0}", IdSynth));
            if (SYNO_RenderToAudioSource) StartEngineAudio();
            else if (!SYNO_CorePlayer) StartPerVoice();
            BuildSpatialSynths();
            // Rendered into the engine mixer, the synthesizer runs at the mixer's rate.
            if (!SYNO_AudioSettingFromTarvo && !SYNO_RenderToAudioSource && SYNO_CorePlayer)
            {
                if (VerboseSynth) Log.Info(string.Format(null, "Set specific rate and dsp size indexBuffSize:{0}", indexBuffSize));
                // The settings only choose the rate and block size here: the stream opens once, below, with both.
                _deferStreamOpen = true;
                try
                {
                    if (SYNO_EnableFreeSynthRate) SYNO_SynthRate = (int)OutputRate;
                    else SYNO_IndexSynthRate = indexSynthRate;
                    SYNO_IndexSynthBuffSize = indexBuffSize;
                }
                finally
                {
                    _deferStreamOpen = false;
                }
            }
            BuildInterpolationTables();
            lock (this)
            {
                if (SYNO_EffectSoundFont is null)
                {
                    SYNO_EffectSoundFont = new SYNOEffectSoundFont();
                    SYNO_EffectSoundFont.DefaultAll();
                }
                SYNO_EffectSoundFont.Init(this);
            }
            InitEngineEffects();
            float asked = OutputRate;
            InitOboe();
            // A device that grants another rate gets effects and voices built for the rate it runs at.
            if (OutputRate != asked) ApplyOutputRate();
            RaiseOnEventSynthStarted();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>Application quit: the synthesizer stops. Main thread.</summary>
    protected override void OnApplicationQuit() => state = fluid_synth_status.FLUID_SYNTH_STOPPED;

    /// <summary>Application pause: nothing.</summary>
    protected override void OnApplicationPause(bool paused) => _ = paused;

    /// <summary>Destruction: the output stream is stopped, closed and released, and the render workers end. Main thread.</summary>
    protected override void OnDestroy()
    {
        StopEngineAudio();
        DestroySpatialSynths();
        CloseOboeStream();
        StopRenderLanes();
    }

    /// <summary>Builds the interpolation tables in the precision <see cref="dsp_64"/> asks for.</summary>
    private void BuildInterpolationTables()
    {
        if (dsp_64) fluid_dsp_float_64.fluid_dsp_float_config();
        else fluid_dsp_float.fluid_dsp_float_config();
    }
}
