using Sorvane.Midi;
using Sorvane.Synth.Dsp;
using Tarvo;

namespace Sorvane.Synth;

/// <summary>
/// The SoundFont synthesizer component: channels, event dispatch, voices and their pool, the command queue,
/// the MIDI thread and the rendering of audio blocks. The players derive from it and add their event sources.
/// </summary>
/// <remarks>
/// Threads: the main thread (life cycle, settings, public calls), the MIDI thread (sequencer steps) and the audio
/// thread (<see cref="OnAudioData(Span{float}, int)"/>). Voices, channels and the queues are changed only under
/// the synthesizer lock, a monitor on this object. Configuration fields are plain values read without the lock.
/// </remarks>
public partial class MidiSynth : Component
{
    // ---- Configuration (public fields are the stored settings; values are the built-in defaults) ----

    /// <summary>True: voices are rendered by the synthesizer into its output; false: per-voice engine audio sources.</summary>
    public bool SYNO_CorePlayer = true;

    /// <summary>
    /// Open the synthesizer's own output stream at start (the default). Off when the application renders it into a
    /// stream of its own, for example several synthesizers mixed into one device that takes a single stream.
    /// </summary>
    public bool SYNO_OwnStream = true;

    /// <summary>True: the file sequencer step runs on the audio thread at the start of each block, no MIDI thread.</summary>
    public bool audioThreadMidi;

    /// <summary>MIDI thread priority relative to normal, −2..+2 (see <see cref="SYNO_ThreadMidiPriority"/>).</summary>
    public int priorityThreadMidi;

    /// <summary>Milliseconds the MIDI thread sleeps between two sequencer steps.</summary>
    public int SYNO_ThreadMidiWait = 10;

    /// <summary>A new note first releases the voices already sounding the same key on the same channel.</summary>
    public bool SYNO_ReleaseSameNote = true;

    /// <summary>A starting voice kills the voices of the same exclusive class on its channel.</summary>
    public bool SYNO_KillByExclusiveClass = true;

    /// <summary>Program changes on the drum channel (9) are honoured.</summary>
    public bool SYNO_EnablePresetDrum;

    /// <summary>Control change and pitch wheel events are applied at all.</summary>
    public bool SYNO_ApplyRealTimeModulator;

    /// <summary>Enables the modulation LFO of the voices.</summary>
    public bool SYNO_ApplyModLfo;

    /// <summary>Enables the vibrato LFO of the voices.</summary>
    public bool SYNO_ApplyVibLfo;

    /// <summary>The pan generator moves the voices between left and right (otherwise both sides play at the channel volume).</summary>
    public bool SYNO_EnablePanChange;

    /// <summary>Ended voices go to the free pool for reuse, and the pool is trimmed.</summary>
    public bool SYNO_AutoBuffer = true;

    /// <summary>The pool is trimmed only while it holds more voices than this (200 unless configured).</summary>
    public int SYNO_AutoCleanVoiceLimit = 200;

    /// <summary>Milliseconds since its start after which a pooled voice may be discarded (10 s unless configured).</summary>
    public float SYNO_AutoCleanVoiceTime = 10000f;

    /// <summary>Factor on release times.</summary>
    public float SYNO_ReleaseTimeMod = 1f;

    /// <summary>Amplitude under which a voice past its attack is ended.</summary>
    public float SYNO_CutOffVolume = 0.0001f;

    /// <summary>Minimum release in per-voice mode, 100-ns units.</summary>
    public uint SYNO_ReleaseTimeMin = 500000;

    /// <summary>Volume step of the start fade of the engine audio source.</summary>
    public float SYNO_LeanSynthStarting = 0.05f;

    /// <summary>Note-off does not release voices whose sample is not looped (see <see cref="SYNO_KeepPlayingNonLooped"/>).</summary>
    public bool keepPlayingNonLooped;

    /// <summary>True: keep the engine's output rate and buffer; false: apply the synthesizer's own at start.</summary>
    public bool SYNO_AudioSettingFromTarvo;

    /// <summary>At start apply <see cref="OutputRate"/> as given instead of the rate index.</summary>
    public bool SYNO_EnableFreeSynthRate;

    /// <summary>Rate index (see <see cref="SYNO_IndexSynthRate"/>).</summary>
    public int indexSynthRate = -1;

    /// <summary>Block-size index (see <see cref="SYNO_IndexSynthBuffSize"/>).</summary>
    public int indexBuffSize = -1;

    /// <summary>Output sample rate in Hz.</summary>
    public float OutputRate = 48000f;

    /// <summary>Frames per output callback asked of the stream.</summary>
    public int DspBufferSize = 128;

    /// <summary>Frames rendered per voice pass.</summary>
    public int FLUID_BUFSIZE = 64;

    /// <summary>Size of the mixing buffers and of each voice's sample buffer.</summary>
    public int FLUID_MAX_BUFSIZE = 2048;

    /// <summary>The file sequencer plays the events it reads directly from the MIDI thread.</summary>
    public bool SYNO_DirectSendToPlayer;

    /// <summary>Passed to the file loader.</summary>
    public bool SYNO_EnableChangeTempo;

    /// <summary>Note-off events read by the file sequencer are applied.</summary>
    public bool playNoteOff;

    /// <summary>Log every dispatched event in its text form.</summary>
    public bool SYNO_LogEvents;

    /// <summary>Log each note-on with its voices, and notes that found no sample.</summary>
    public bool SYNO_LogWave;

    /// <summary>Semitones added to note-ons (see <see cref="SYNO_Transpose"/>).</summary>
    public int transpose;

    /// <summary>Channel never transposed (see <see cref="SYNO_TransExcludedChannel"/>).</summary>
    public int transExcludedChannel = 9;

    /// <summary>Output volume (see <see cref="SYNO_Volume"/>).</summary>
    public float volumeGlobal = 0.5f;

    /// <summary>Second output factor, driven by the players' fades.</summary>
    public float volumeStartStop = 1f;

    /// <summary>Sample interpolation of the voices.</summary>
    public fluid_interp InterpolationMethod = fluid_interp.Linear;

    /// <summary>Shown in the voice diagnostics only; it scales nothing.</summary>
    public float gain = 1f;

    /// <summary>Use the double-precision interpolation and filter variants (see <see cref="SYNO_Dsp64"/>).</summary>
    public bool dsp_64;

    /// <summary>Voices skip attack and decay and sound at full level until released.</summary>
    public bool AdsrSimplified;

    /// <summary>Simplified voice processing in per-voice mode.</summary>
    public bool SYNO_WeakDevice;

    /// <summary>Stored, not used by the synthesizer itself.</summary>
    public float MaxDspLoad = 40f;

    /// <summary>Stored, not used by the synthesizer itself.</summary>
    public int DevicePerformance = 40;

    /// <summary>The synthesizer is spatialised (spatial copies of a file player).</summary>
    public bool spatialize;

    /// <summary>How a spatial master hands events to its copies.</summary>
    public ModeSpatializer SYNO_ModeSpatializer = ModeSpatializer.Channel;

    /// <summary>Number of spatial copies a master builds.</summary>
    public int SYNO_MaxSpatialSynth;

    /// <summary>This spatial copy plays the events handed to it.</summary>
    public bool SYNO_SpatialSynthEnabled;

    /// <summary>Log lines of the synthesizer's life cycle, queue and blocks.</summary>
    public bool VerboseSynth;

    /// <summary>Log lines of voice creation, reuse and ending.</summary>
    public bool VerboseVoice;

    /// <summary>Log lines of the channels.</summary>
    public bool VerboseChannel;

    /// <summary>Log lines of controller changes.</summary>
    public bool VerboseController;

    /// <summary>Log lines of exclusive-class kills.</summary>
    public bool VerboseKillByExclusive;

    /// <summary>Voice diagnostics: generator calculations.</summary>
    public bool VerboseCalcGen;

    /// <summary>Voice diagnostics: volume envelope calculations.</summary>
    public bool VerboseCalcVolADSR;

    /// <summary>Voice diagnostics: modulation envelope calculations.</summary>
    public bool VerboseCalcModADSR;

    /// <summary>Voice diagnostics: volume envelope steps.</summary>
    public bool VerboseEnvVolume;

    /// <summary>Voice diagnostics: modulation envelope steps.</summary>
    public bool VerboseEnvModulation;

    /// <summary>Voice diagnostics: amplitude and cut-off.</summary>
    public bool VerboseVolume;

    /// <summary>Voice diagnostics: block timing.</summary>
    public bool VerboseOverload;

    // ---- Identities ----

    private static int s_lastIdSynth;

    /// <summary>Identity of this synthesizer: 0, 1, 2, … in creation order.</summary>
    public int IdSynth { get; private set; }

    /// <summary>The current playback session, copied into commands and voices.</summary>
    public int IdSession;

    /// <summary>Class-wide count of synthesizers created so far.</summary>
    public static int SynthCount => Volatile.Read(ref s_lastIdSynth);

    /// <summary>Life state (see <see cref="fluid_synth_status"/>); read without the lock by the other threads.</summary>
    public volatile fluid_synth_status state = fluid_synth_status.FLUID_SYNTH_CLEAN;

    // ---- Run-time state, owned by the synthesizer (properties: a copy of the component never shares it) ----

    /// <summary>The channels' MIDI state.</summary>
    public SYNOChannels? Channels { get; set; }

    /// <summary>Sounding voices in start order. Under the lock only.</summary>
    public List<fluid_voice>? ActiveVoices { get; set; }

    /// <summary>Ended voices kept for reuse. Under the lock only.</summary>
    public List<fluid_voice>? FreeVoices { get; set; }

    // Voices by channel and key (for the same-note release) and by channel and exclusive class, and the life counter
    // that tells their entries apart from voices started again since.
    private readonly VoiceBuckets _sameKey = new(), _exclusive = new();
    private long _voiceLives;

    /// <summary>Commands for the audio thread, first in first out. Under the lock only.</summary>
    public Queue<SynthCommand>? QueueSynthCommand { get; set; }

    /// <summary>Event lists read by the file sequencer, handed to the main thread. Under the lock only.</summary>
    public Queue<List<SYNOEvent>>? QueueMidiEvents { get; set; }

    /// <summary>Left mixing buffer of <see cref="FLUID_MAX_BUFSIZE"/> samples.</summary>
    public float[]? left_buf { get; private set; }

    /// <summary>Right mixing buffer of <see cref="FLUID_MAX_BUFSIZE"/> samples.</summary>
    public float[]? right_buf { get; private set; }

    /// <summary>The SoundFont reverb, chorus and filter settings of this synthesizer.</summary>
    public SYNOEffectSoundFont? SYNO_EffectSoundFont { get; set; }

    /// <summary>Name of the object the synthesizer lives on, given to the application events and logs.</summary>
    public string SynthName => Name.Length > 0 ? Name : "MidiSynth";

    /// <summary>Creates a synthesizer and gives it the next <see cref="IdSynth"/>.</summary>
    public MidiSynth()
    {
        IdSynth = Interlocked.Increment(ref s_lastIdSynth) - 1;
    }
}
