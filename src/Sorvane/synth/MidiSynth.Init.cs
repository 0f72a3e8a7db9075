using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;
using Tarvo.Logging;

namespace Sorvane.Synth;

public partial class MidiSynth
{
    /// <summary>General modulator source: the pitch wheel.</summary>
    public const int FLUID_MOD_PITCHWHEEL = 14;

    /// <summary>General modulator source: the pitch wheel sensitivity.</summary>
    public const int FLUID_MOD_PITCHWHEELSENS = 16;

    /// <summary>Fewest channels a synthesizer has.</summary>
    public const int MinChannelCount = 16;

    /// <summary>Most channels a synthesizer has.</summary>
    public const int MaxChannelCount = 256;

    /// <summary>The SoundFont every synthesizer plays from: the global manager's current one.</summary>
    public static ImSoundFont? CurrentSoundFont => RavoVedizeGlobal.ImSFCurrent;

    /// <summary>
    /// Prepares channels, voice lists and queues (and on first use the conversion tables and default modulators);
    /// leaves the synthesizer playing. Main thread; takes the synthesizer lock.
    /// </summary>
    /// <param name="channelCount">Channels wanted, clamped to 16..256.</param>
    /// <param name="preserveChannelInfo">Accepted for compatibility; <see cref="SYNOChannels.EnableResetChannel"/> decides.</param>
    public void SYNO_InitSynth(int channelCount = 16, bool preserveChannelInfo = false)
    {
        _ = preserveChannelInfo;
        lock (this)
        {
            fluid_voice.LastId = 0;
            int count = Math.Clamp(channelCount, MinChannelCount, MaxChannelCount);
            if (Channels is null || Channels.EnableResetChannel || Channels.Length != count)
                Channels = new SYNOChannels(this, count);
            else if (!ReferenceEquals(_channelsSoundFont, CurrentSoundFont))
                RefreshChannelPresets(); // kept channels would still point at presets of the previous SoundFont
            _channelsSoundFont = CurrentSoundFont;
            if (VerboseSynth)
                Log.Info(string.Format(null, "SYNO_InitSynth. IdSynth:{0}, Channels:{1} {2}", IdSynth, Channels.Length, state));
            ActiveVoices ??= new List<fluid_voice>(64);
            if (!spatialize) ClearSpatialSynths();
            FreeVoices = new List<fluid_voice>(64);
            QueueSynthCommand = new Queue<SynthCommand>(64);
            QueueMidiEvents = new Queue<List<Midi.SYNOEvent>>(64);
            if (state != fluid_synth_status.FLUID_SYNTH_PLAYING)
            {
                fluid_conv.fluid_conversion_config();
                BuildDefaultModulators();
            }
            EnsureBuffers();
            SYNO_ResetStat();
            state = fluid_synth_status.FLUID_SYNTH_PLAYING;
        }
    }

    /// <summary>Lets the MIDI thread run and blocks render again. Any thread.</summary>
    public void SYNO_StartSynth() => state = fluid_synth_status.FLUID_SYNTH_PLAYING;

    /// <summary>Stops: the MIDI thread ends after its current step and blocks stay silent. Any thread.</summary>
    public void SYNO_StopSynth() => state = fluid_synth_status.FLUID_SYNTH_STOPPED;

    /// <summary>Allocates the mixing buffers and the SoundFont effect settings when they are missing.</summary>
    private void EnsureBuffers()
    {
        int size = Math.Max(FLUID_MAX_BUFSIZE, FLUID_BUFSIZE);
        if (left_buf is null || left_buf.Length < size) left_buf = new float[size];
        if (right_buf is null || right_buf.Length < size) right_buf = new float[size];
        if (SYNO_EffectSoundFont is null)
        {
            SYNO_EffectSoundFont = new SYNOEffectSoundFont();
            SYNO_EffectSoundFont.DefaultAll();
            SYNO_EffectSoundFont.Init(this);
        }
    }
}
