using System.Collections;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Logging;

namespace Sorvane.Players;

public partial class MidiFilePlayer
{
    /// <summary>Creation: not playing, an inner loop, then the synthesizer's creation. Main thread.</summary>
    protected override void Awake()
    {
        midiIsPlaying = false;
        SYNO_InnerLoop ??= new();
        if (VerboseSynth)
            Log.Info(string.Format(null, "Awake MidiFilePlayer  midiIsPlaying:{0} isPlaying:{1} isEditor:{2}", midiIsPlaying, Application.IsPlaying, Application.IsEditor));
        base.Awake();
    }

    /// <summary>First frame: the synthesizer's start, then, with <see cref="SYNO_PlayOnStart"/>, play once a SoundFont is ready. Main thread.</summary>
    protected override void Start()
    {
        if (VerboseSynth)
            Log.Info(string.Format(null, "Start MidiFilePlayer {0} isPlaying:{1} midiIsPlaying:{2} SYNO_PlayOnStart:{3}", Name, Application.IsPlaying, midiIsPlaying, playOnStart));
        base.Start();
        if (playOnStart) StartRoutine(TheadPlayIfReady(), RoutineSegment.RealtimeUpdate);
    }

    private IEnumerator TheadPlayIfReady()
    {
        var wait = new WaitForRealSeconds(0.2);
        while (!RavoVedizeGlobal.SYNO_SoundFontLoaded) yield return wait;
        SYNO_Play(false);
    }

    /// <summary>Destruction: the play is stopped, then the synthesizer. Main thread.</summary>
    protected override void OnDestroy()
    {
        StopForTeardown();
        SYNO_StopSynth();
        base.OnDestroy();
    }

    /// <summary>Application quit: stop with all sound, then the synthesizer. Main thread.</summary>
    protected override void OnApplicationQuit()
    {
        StopForTeardown();
        SYNO_StopSynth();
        base.OnApplicationQuit();
    }

    private void StopForTeardown()
    {
        var midi = midiLoaded;
        if (midi is null) return;
        midi.ReadyToPlay = false;
        playPause = false;
        stopMidi = true;
        midiIsPlaying = false;
    }

    /// <summary>Application pause: with <see cref="SYNO_PauseOnFocusLoss"/> the sequencer clock stops; it runs again on resume. Main thread.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && SYNO_PauseOnFocusLoss)
        {
            if (watchMidi.IsRunning) watchMidi.Stop();
        }
        else if (!watchMidi.IsRunning) watchMidi.Start();
    }

    /// <summary>Focus change with <see cref="SYNO_PauseOnFocusLoss"/>: lost pauses the play, regained resumes a pause it made. Main thread.</summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (!SYNO_PauseOnFocusLoss) return;
        if (focused)
        {
            if (pauseWhenFocusLost) SYNO_UnPause();
        }
        else if (!playPause)
        {
            pauseWhenFocusLost = true;
            SYNO_Pause(-1);
        }
    }
}
