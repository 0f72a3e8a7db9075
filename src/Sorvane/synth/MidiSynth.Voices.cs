using Sorvane.Midi;
using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;
using Tarvo;
using Tarvo.Audio;
using Tarvo.Logging;

namespace Sorvane.Synth;

public partial class MidiSynth
{
    /// <summary>Voices started since the statistics reset.</summary>
    public int SYNO_StatVoicePlayed;

    /// <summary>Voices taken from the pool since the statistics reset.</summary>
    public int SYNO_StatVoiceCountReused;

    /// <summary>Percentage of started voices that came from the pool.</summary>
    public int SYNO_StatVoiceRatioReused;

    /// <summary>Size of the active list after the last housekeeping or allocation.</summary>
    public int SYNO_StatVoiceCountActive;

    /// <summary>Size of the pool after the last housekeeping or allocation.</summary>
    public int SYNO_StatVoiceCountFree;

    /// <summary>
    /// Finds a pooled voice of the same sample or creates one, binds the sample and sets it up for the event's note.
    /// No polyphony limit: a voice is always found or created, unless the sample cannot be bound (null). Under the lock.
    /// </summary>
    public fluid_voice? fluid_synth_alloc_voice_LOCAL(HiSample sample, SYNOEvent midiEvent)
    {
        var active = ActiveVoices ??= new List<fluid_voice>(64);
        var free = FreeVoices ??= new List<fluid_voice>(64);
        SYNO_StatVoicePlayed++;
        fluid_voice? voice = null;
        for (int i = 0; i < free.Count; i++)
        {
            var candidate = free[i];
            if (candidate.sample is not null && string.Equals(candidate.sample.Name, sample.Name, StringComparison.Ordinal))
            {
                // The last pooled voice takes the gap: no shift of the whole pool per reused voice.
                free[i] = free[^1];
                free.RemoveAt(free.Count - 1);
                voice = candidate;
                voice.Reused = true;
                SYNO_StatVoiceCountReused++;
                if (VerboseVoice) Log.Info(string.Format(null, "Voice {0} - Reuse - Sample:'{1}'", voice.id, sample.Name));
                break;
            }
        }
        if (voice is null)
        {
            voice = new fluid_voice(this);
            if (VerboseVoice)
                Log.Info(string.Format(null, "Voice idSession:{0} idVoice:{1} - Create - Sample:'{2}' Rate:{3} hz", midiEvent.IdSession, voice.id, sample.Name, sample.SampleRate));
            voice.IdSession = midiEvent.IdSession;
            voice.Reused = false;
            if (!SYNO_CorePlayer)
            {
                if (!BindVoiceAudioSource(voice, sample)) return null;
            }
            else if (!BindSample(voice, sample))
            {
                Log.Warning(string.Format(null, "fluid_synth_alloc_voice - Clip {0} data not loaded", sample.Name));
                return null;
            }
        }
        voice.IdSession = midiEvent.IdSession;
        voice.LifeStamp = ++_voiceLives;
        voice.SynoEvent = midiEvent;
        voice.Duration = midiEvent.Duration;

        var channels = Channels!;
        int chan = midiEvent.Channel;
        if ((uint)chan >= (uint)channels.Length)
        {
            Log.Warning(string.Format(null, "Channel out of range chan:{0}", chan));
            chan = 0;
        }
        voice.fluid_voice_init(channels.Channels[chan], midiEvent.Value, midiEvent.Velocity);
        AddDefaultMod(voice);
        if (!SYNO_CorePlayer) PerVoiceAfterAlloc(voice);

        active.Add(voice);
        voice.IndexActive = active.Count - 1;
        SYNO_StatVoiceCountActive = active.Count;
        SYNO_StatVoiceCountFree = free.Count;
        SYNO_StatVoiceRatioReused = SYNO_StatVoicePlayed > 0 ? SYNO_StatVoiceCountReused * 100 / SYNO_StatVoicePlayed : 0;
        return voice;
    }

    /// <summary>
    /// Per-voice mode: gives a new voice the engine audio source that plays its sample's clip: a copy of the voice
    /// template named "VoiceAudioId_" + the voice's id, at the template's place under the template's parent.
    /// </summary>
    protected virtual bool BindVoiceAudioSource(fluid_voice voice, HiSample sample)
    {
        var clip = VoiceClip(sample, out int clipBase);
        if (clip is null)
        {
            Log.Warning(string.Format(null, "fluid_synth_alloc_voice - Clip {0} not found", sample.Name));
            return false;
        }
        if (clip.LoadState != ClipLoadState.Loaded)
        {
            Log.Warning(string.Format(null, "fluid_synth_alloc_voice - Clip {0} not ready to play {1}", sample.Name, clip.LoadState));
            return false;
        }
        var template = VoiceTemplate();
        if (template is null) return false;
        // Per-voice mode chosen after the start: the voices need the engine output now.
        if (!_holdsEngineOutput) StartPerVoice();
        // The voice still converts its generators against the sample header: loop points, root key, rate.
        if (!BindSample(voice, sample) && voice.sample is null) voice.sample = sample;
        var copy = Instantiate(template.gameObject, template.Transform.Parent);
        copy.Transform.LocalPosition = template.Transform.LocalPosition;
        copy.Name = "VoiceAudioId_" + voice.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        copy.HideInHierarchy = !VerboseVoice;
        copy.SetActive(true);
        var audio = copy.GetComponent<VoiceAudioSource>()!;
        audio.synth = this;
        audio.fluidvoice = voice;
        audio.ClipBase = clipBase;
        audio.Audiosource ??= copy.GetComponent<AudioSource>() ?? copy.AddComponent<AudioSource>();
        audio.Audiosource.Clip = clip;
        voice.VoiceAudio = audio;
        return true;
    }

    /// <summary>
    /// The clip of a sample: from the clip cache, else the packaged clip in the SoundFont's wave folder, else made from
    /// the current SoundFont's own sample points; cached by name. <paramref name="clipBase"/> is the point of the
    /// voice's sample data at which the clip starts.
    /// </summary>
    private static AudioClip? VoiceClip(HiSample sample, out int clipBase)
    {
        var sf = CurrentSoundFont;
        bool live = sf is not null && sf.LiveSF;
        clipBase = live ? (int)sample.Start : 0;
        var clip = DicAudioClip.Get(sample.Name);
        if (clip is not null) return clip;
        if (!live && sf is not null)
        {
            string path = RavoVedizeGlobal.WavePath + "/" + Path.GetFileNameWithoutExtension(sample.Name);
            clip = Tarvo.Resources.LoadAudioClip(path);
            if (clip is null && DicAudioWave.GetWave(sample.Name) is { Data: { Length: > 0 } data } wave)
                clip = new AudioClip(sample.Name, (float[])data.Clone(), 1, (int)Math.Max(1, wave.SampleRate));
        }
        else if (live)
        {
            var points = SamplePoints.Of(sf!.HiSf);
            int from = (int)sample.Start, to = (int)Math.Min(sample.End, (uint)points.Count);
            if (to > from)
            {
                var data = new float[to - from];
                for (int i = 0; i < data.Length; i++) data[i] = points[from + i];
                clip = new AudioClip(sample.Name, data, 1, (int)Math.Max(1, sample.SampleRate));
            }
        }
        if (clip is not null) DicAudioClip.Add(sample.Name, clip);
        return clip;
    }

    /// <summary>Binds the sample points a new voice plays, in core mode.</summary>
    private static bool BindSample(fluid_voice voice, HiSample sample)
    {
        var sf = CurrentSoundFont;
        if (sf is not null && sf.LiveSF)
        {
            // A SoundFont read from SF2 data at run time: every sample plays from its 16-bit points as in the file.
            voice.sample = sample;
            voice.SoundFontPoints = SamplePoints.Of(sf.HiSf);
            return !voice.Points.IsEmpty;
        }
        var cached = DicAudioWave.GetWave(sample.Name);
        if (cached is null)
            Log.Warning("<color=red>Sample " + sample.Name + " not loaded. Have you extracted samples from 'SoundFont Setup' menu?</color>");
        else voice.sample = cached;
        voice.SoundFontPoints = default;
        return voice.sample is not null && voice.sample.Data is not null;
    }
}
