using System.Collections;
using Sorvane.Platform;
using Tarvo;
using Tarvo.Audio;

namespace Sorvane.Synth;

public partial class MidiSynth
{
    /// <summary>
    /// True: the synthesizer opens no stream of its own and renders its blocks into its object's engine audio source
    /// (<see cref="CoreAudioSource"/>), which the engine mixer places in the scene like any other sound; the spatial
    /// copies of a spatializer play this way. The engine mixer's one output stream carries them all.
    /// </summary>
    public bool SYNO_RenderToAudioSource;

    /// <summary>The engine audio source on the synthesizer's object, found or added at start; none until then.</summary>
    public AudioSource? CoreAudioSource;

    /// <summary>The engine's reverb and chorus filter units behind this synthesizer, and their settings.</summary>
    public SYNOEffectTarvo? SYNO_EffectTarvo { get; set; }

    private SynthAudioGenerator? _engineGenerator;
    private bool _holdsEngineOutput;
    private Routine? _sourceFade;

    /// <summary>Whether the synthesizer's blocks go to its engine audio source rather than a stream of its own.</summary>
    public bool RendersToAudioSource => SYNO_RenderToAudioSource;

    /// <summary>
    /// Start of rendering into the engine audio source: the engine output is held, the synthesizer takes its rate,
    /// and the source plays the synthesizer's blocks, fading in. Main thread.
    /// </summary>
    private void StartEngineAudio()
    {
        CoreAudioSource ??= gameObject.GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        if (!Application.IsPlaying) return;
        if (!_holdsEngineOutput) _holdsEngineOutput = EngineAudioOutput.Acquire();
        OutputRate = AudioMixer.Current.SampleRate;
        var source = CoreAudioSource;
        source.Generator = _engineGenerator ??= new SynthAudioGenerator(this);
        source.Loop = true;
        source.SpatialBlend = spatialize ? 1f : 0f;
        _sourceFade?.Stop();
        _sourceFade = Scheduler.Start(ThreadLeanStartAudio(source), RoutineSegment.FixedUpdate, gameObject);
        if (!source.IsPlaying) source.Play();
    }

    /// <summary>The engine effect units: settings made with their defaults when absent, then passed to the units. Main thread.</summary>
    private void InitEngineEffects()
    {
        if (CoreAudioSource is null && SYNO_CorePlayer) return;
        if (!SYNO_CorePlayer) VoiceTemplate();
        if (SYNO_EffectTarvo is null)
        {
            SYNO_EffectTarvo = new SYNOEffectTarvo();
            SYNO_EffectTarvo.DefaultAll();
        }
        SYNO_EffectTarvo.Init(this);
    }

    /// <summary>End of rendering into the engine audio source: the source stops and the engine output is let go. Main thread.</summary>
    private void StopEngineAudio()
    {
        _sourceFade?.Stop();
        if (CoreAudioSource is { IsDestroyed: false } source)
        {
            source.Stop();
            source.Generator = null;
        }
        if (_holdsEngineOutput)
        {
            _holdsEngineOutput = false;
            EngineAudioOutput.Release();
        }
    }

    /// <summary>
    /// The spatial settings on the engine audio source (and, in per-voice mode, on the voices' sources): with <see cref="spatialize"/> it gets <paramref name="maxDistance"/>,
    /// full 3D blend, looping and volume 1, and starts when it is not playing; without it, no 3D blend. Main thread.
    /// </summary>
    protected void ApplySpatialSettings(float maxDistance)
    {
        if (!SYNO_CorePlayer) ApplyVoiceSpatialSettings(maxDistance);
        var source = CoreAudioSource;
        if (source is null || source.IsDestroyed) return;
        if (spatialize)
        {
            source.MaxDistance = Math.Max(maxDistance, source.MinDistance);
            source.SpatialBlend = 1f;
            source.Loop = true;
            source.Volume = 1f;
            if (!source.IsPlaying && source.IsActiveAndEnabled && (source.Generator is not null || source.Clip is not null)) source.Play();
        }
        else
        {
            source.SpatialBlend = 0f;
        }
    }

    // Per-voice mode: the template and every active voice's source get the maximum distance and the 3D blend.
    private void ApplyVoiceSpatialSettings(float maxDistance)
    {
        if (AudiosourceTemplate?.Audiosource is { } template) Place(template);
        var active = ActiveVoices;
        if (active is null) return;
        lock (this)
        {
            foreach (var voice in active)
                if (voice.VoiceAudio is VoiceAudioSource { Audiosource: { } source }) Place(source);
        }

        void Place(AudioSource s)
        {
            s.MaxDistance = Math.Max(maxDistance, s.MinDistance);
            s.SpatialBlend = spatialize ? 1f : 0f;
        }
    }

    /// <summary>The start fade on an engine audio source: its volume rises by <see cref="SYNO_LeanSynthStarting"/> per fixed step.</summary>
    public IEnumerator ThreadLeanStartAudio(AudioSource source) => LeanStart(source, () => source.Volume, v => source.Volume = v);
}
