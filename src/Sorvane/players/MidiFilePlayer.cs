using Sorvane.Midi;
using Sorvane.SoundFont;
using Sorvane.Synth;
using Tarvo.Time;

namespace Sorvane.Players;

/// <summary>
/// The MIDI file player: a synthesizer that loads a MIDI sequence (a MIDI of the application's list, bytes, or a
/// sequence built in memory) and plays it in time, with pause, stop with fades, replay, next and previous, speed,
/// position, quantization, inner loops, auto-restart and the application events.
/// </summary>
/// <remarks>
/// Threads: every public operation, the playing routine and the events <see cref="OnEventStartPlayMidi"/>,
/// <see cref="OnEventNotesMidi"/> and <see cref="OnEventEndPlayMidi"/> run on the main thread. The sequencer step runs
/// on the MIDI thread (or on the audio thread with <see cref="MidiSynth.audioThreadMidi"/>) inside the synthesizer
/// lock, and so do <see cref="MidiSynth.OnBeatEvent"/> and <see cref="MidiSynth.OnMidiEvent"/>. The flags the main
/// thread sets for the step are plain values, seen at the next step.
/// </remarks>
public partial class MidiFilePlayer : MidiSynth, ISoundFontFilePlayer
{
    /// <summary>Display labels of <see cref="ModeStopPlay"/>, in its order.</summary>
    public static readonly string[] ModeStopPlayLabel = ["Stop No Waiting", "Stop When All Voices Are Released", "Stop When All Voices Are Ended"];

    /// <summary>Name of the MIDI to play (see <see cref="SYNO_MidiName"/>).</summary>
    public string? midiNameToPlay;

    /// <summary>Start playing at the first note-on instead of tick 0.</summary>
    public bool SYNO_StartPlayAtFirstNote;

    /// <summary>End playing once the last note-on has been played.</summary>
    public bool SYNO_StopPlayOnLastNote;

    /// <summary>What the end of the sequence waits for.</summary>
    public ModeStopPlay SYNO_ModeStopVoice = ModeStopPlay.StopNoWaiting;

    /// <summary>Index in the MIDI list (see <see cref="SYNO_MidiIndex"/>).</summary>
    public int midiIndexToPlay;

    /// <summary>Playing speed (see <see cref="SYNO_Speed"/>).</summary>
    public float speed = 1f;

    /// <summary>Duration as "{0:00}:{1:00}:{2:00}:{3:000}", refreshed only in the editor.</summary>
    public string? durationEditorModeOnly;

    /// <summary>Play time as "{0:00}:{1:00}:{2:00}:{3:000}", refreshed only in the editor.</summary>
    public string? playTimeEditorModeOnly;

    /// <summary>Passed to the loader: log each loaded event.</summary>
    public bool SYNO_LogLoadEvents;

    /// <summary>Passed to the loader: the text of meta events is read with the extended encoding.</summary>
    public bool extendedText;

    /// <summary>Outcome of the last play or load request.</summary>
    public LoadingStatusMidiEnum SYNO_StatusLastMidiLoaded = LoadingStatusMidiEnum.NotYetDefined;

    /// <summary>Error text of a load from a network (set by the players that load from one).</summary>
    public string? SYNO_WebRequestError;

    /// <summary>The events of each sequencer step, handed to the application on the main thread.</summary>
    public Action<List<SYNOEvent>>? OnEventNotesMidi;

    /// <summary>Playing starts (also at each auto-restart), with the MIDI name. Main thread.</summary>
    public Action<string>? OnEventStartPlayMidi;

    /// <summary>Playing ended, with the MIDI name and the reason. Main thread.</summary>
    public Action<string, EventEndMidiEnum>? OnEventEndPlayMidi;

    /// <summary>Quantization level 0..6 (see <see cref="SYNO_Quantization"/>).</summary>
    public int quantization;

    /// <summary>Play as soon as a SoundFont is loaded (see <see cref="SYNO_PlayOnStart"/>).</summary>
    public bool playOnStart;

    /// <summary>A replay is requested: the playing routine ends and plays again.</summary>
    public bool replayMidi;

    /// <summary>A stop is requested: the playing routine ends with <see cref="EventEndMidiEnum.ApiStop"/>.</summary>
    public bool stopMidi;

    /// <summary>A sequence is playing (from the play request to the end of the playing routine).</summary>
    public bool midiIsPlaying;

    /// <summary>Restart at the end (see <see cref="SYNO_MidiAutoRestart"/>).</summary>
    public bool midiAutoRestart;

    /// <summary>Passed to the loader: keep note-off events (see <see cref="SYNO_KeepNoteOff"/>).</summary>
    public bool keepNoteOff;

    /// <summary>Passed to the loader: keep end-of-track events (see <see cref="SYNO_KeepEndTrack"/>).</summary>
    public bool keepEndTrack;

    /// <summary>A volume ramp up is running.</summary>
    public bool needDelayToStart;

    /// <summary>A volume ramp down is running.</summary>
    public bool needDelayToStop;

    /// <summary>Seeks skip every event (see <see cref="SYNO_RawSeek"/>).</summary>
    public bool rawSeek;

    /// <summary>End of the ramp up on the real-time clock, seconds.</summary>
    public float timeRampUpSecond;

    /// <summary>Length of the ramp up, seconds.</summary>
    public float delayRampUpSecond;

    /// <summary>End of the ramp down on the real-time clock, seconds.</summary>
    public float timeRampDnSecond;

    /// <summary>Length of the ramp down, seconds.</summary>
    public float delayRampDnSecond;

    /// <summary>The current end was caused by a next request.</summary>
    public bool nextMidi;

    /// <summary>The current end was caused by a previous request.</summary>
    public bool prevMidi;

    /// <summary>Period of the playing routine, ms.</summary>
    public float delayMilliSeconde = 15f;

    /// <summary>UTC time when the current play started, ms.</summary>
    public double timeAtStartMidi;

    /// <summary>Playing is paused because the listener is too far.</summary>
    public bool distancePause;

    /// <summary>The current pause was made by a loss of focus.</summary>
    public bool pauseWhenFocusLost;

    /// <summary>Pause when the application loses focus.</summary>
    public bool SYNO_PauseOnFocusLoss;

    /// <summary>The inner loop, set by the application or by an "@ACTION:INNER_LOOP" text in the file.</summary>
    public SYNOInnerLoop SYNO_InnerLoop = new();

    // ---- Synthesizer state driven by the file player ----

    // Counts play starts; a playing routine whose play was superseded ends (main thread only).
    private int _playGeneration;

    /// <summary>The sequence being played, or null.</summary>
    public MidiLoad? midiLoaded;

    /// <summary>The sequencer holds the cursor (pause or distance pause); read by the step without the lock.</summary>
    public volatile bool sequencerPause;

    /// <summary>The application's pause.</summary>
    public volatile bool playPause;

    /// <summary>Length of a timed pause in ms; −1: the pause lasts until <see cref="SYNO_UnPause"/>.</summary>
    public float timeToPauseMilliSeconde = -1f;

    /// <summary>Playing time of the last step that handed out events, ms.</summary>
    public double lasttimeMidiFromStartPlay;

    /// <summary>Stopwatch of a timed pause.</summary>
    protected EngineStopwatch pauseMidi = Clock.Current.NewStopwatch();

    /// <summary>Distance above which a spatialised player pauses.</summary>
    public float maxDistance;

    /// <summary>Distance between the listener and this player at the last period.</summary>
    public float distanceToListener;

    // ---- Sequencer statistics (written by the step) ----

    /// <summary>Time between the last two steps, ms.</summary>
    public double StatDeltaThreadMidiMS;

    /// <summary>Longest time between two steps, ms.</summary>
    public double StatDeltaThreadMidiMAX;

    /// <summary>Shortest time between two steps, ms.</summary>
    public double StatDeltaThreadMidiMIN = double.MaxValue;

    /// <summary>Moving average of the time between two steps, ms.</summary>
    public float StatDeltaThreadMidiAVG;

    /// <summary>Moving average of the time between two steps (deltas in 0..1000 ms).</summary>
    public readonly MovingAverage StatDeltaThreadMidiMA = new();

    /// <summary>Time to read the due events in the last step, ms.</summary>
    public double StatReadMidiMS;

    /// <summary>Playing time between the last two steps that handed out events, ms.</summary>
    public double StatDeltaTimeMidi;

    /// <summary>Time to queue the last list for the main thread, ms.</summary>
    public double StatEnqueueMidiMS;

    /// <summary>Time to dispatch the events of the last step, ms.</summary>
    public double StatProcessMidiMS;

    /// <summary>Longest dispatch of one step, ms.</summary>
    public double StatProcessMidiMAX;
}
