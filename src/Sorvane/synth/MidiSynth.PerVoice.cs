using System.Collections;
using Sorvane.Platform;
using Sorvane.Synth.Dsp;
using Tarvo;
using Tarvo.Audio;
using Tarvo.Logging;

namespace Sorvane.Synth;

public partial class MidiSynth
{
    /// <summary>
    /// Per-voice mode: the voice template, an object with a <see cref="VoiceAudioSource"/> and its audio source (and,
    /// when wanted, filter units) that every voice's object is copied from. Without one the scene's first template is
    /// taken; without any, a plain inactive template is made under the synthesizer's object.
    /// </summary>
    public VoiceAudioSource? AudiosourceTemplate;

    /// <summary>The voice template, found or made. Main thread.</summary>
    protected VoiceAudioSource? VoiceTemplate()
    {
        if (AudiosourceTemplate is { IsDestroyed: false } template) return template;
        if (VerboseSynth) Log.Warning(string.Format(null, "AudiosourceTemplate not defined in the {0} inspector, search one", Name));
        foreach (var found in FindAll<VoiceAudioSource>(includeInactive: true))
        {
            if (found.fluidvoice is null && !found.IsDestroying && !found.Name.StartsWith("VoiceAudioId_", StringComparison.Ordinal))
                return AudiosourceTemplate = found;
        }
        // No template in the scene: a plain one at the synthesizer's place plays the voices unplaced and unfiltered.
        var holder = new GameObject("VoiceAudioTemplate");
        holder.SetActive(false);
        holder.AddComponent<AudioSource>();
        var made = holder.AddComponent<VoiceAudioSource>();
        holder.Transform.SetParent(Transform, false);
        holder.HideInHierarchy = true;
        return AudiosourceTemplate = made;
    }

    /// <summary>Per-voice mode start: the voices' sources play through the engine mixer, whose output is held. Main thread.</summary>
    private void StartPerVoice()
    {
        if (!Application.IsPlaying || _holdsEngineOutput) return;
        _holdsEngineOutput = EngineAudioOutput.Acquire();
        OutputRate = AudioMixer.Current.SampleRate;
    }

    /// <summary>
    /// Lets go of the engine output that per-voice mode holds (after a switch back to core mode, so that a device
    /// that takes one stream at a time can open the synthesizer's own). Per-voice voices take it again when they play.
    /// Main thread.
    /// </summary>
    public void ReleaseEngineOutput()
    {
        if (!_holdsEngineOutput || SYNO_RenderToAudioSource) return;
        _holdsEngineOutput = false;
        EngineAudioOutput.Release();
    }

    /// <summary>
    /// Per-voice housekeeping right after an allocation: the new voice's source is placed in 3D with
    /// <see cref="spatialize"/>, ended voices go to the pool and the pool is trimmed. Under the lock.
    /// </summary>
    private void PerVoiceAfterAlloc(fluid_voice voice)
    {
        if (voice.VoiceAudio is VoiceAudioSource { Audiosource: { } source }) source.SpatialBlend = spatialize ? 1f : 0f;
        MoveVoiceToFree();
        if (SYNO_AutoBuffer) AutoCleanVoice(WorldClock.UtcNowTicks);
    }

    /// <summary>Per-voice clear-all: each sounding voice's release routine in turn, then every voice source destroyed.</summary>
    private IEnumerator ClearAllPerVoice()
    {
        var active = ActiveVoices;
        if (active is not null)
        {
            var sounding = new List<VoiceAudioSource>();
            lock (this)
            {
                foreach (var voice in active)
                {
                    if (voice.status is fluid_voice_status.FLUID_VOICE_ON or fluid_voice_status.FLUID_VOICE_SUSTAINED
                        && voice.VoiceAudio is VoiceAudioSource audio)
                        sounding.Add(audio);
                }
            }
            foreach (var audio in sounding)
                if (!audio.IsDestroyed) yield return RunRoutine(audio.Release());
        }
        yield return RunRoutine(ThreadDestroyAllVoice());
        yield return null;
    }

    /// <summary>Per-voice voice destruction: every active voice's engine source named "VoiceAudioId_…" goes, and the active list is emptied.</summary>
    private void DestroyAllVoicesPerVoice()
    {
        lock (this)
        {
            var active = ActiveVoices;
            if (active is null) return;
            foreach (var voice in active)
            {
                if (voice.VoiceAudio is VoiceAudioSource audio && audio.Name.StartsWith("VoiceAudioId_", StringComparison.Ordinal))
                    audio.DestroySource();
                voice.fluid_voice_off();
            }
            active.Clear();
            SYNO_StatVoiceCountActive = 0;
        }
    }
}
