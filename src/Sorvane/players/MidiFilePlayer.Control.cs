using Sorvane.SoundFont;
using Tarvo.Time;

namespace Sorvane.Players;

public partial class MidiFilePlayer
{
    /// <summary>
    /// Stops at once: the playing routine ends at its next period with <see cref="EventEndMidiEnum.ApiStop"/>.
    /// <paramref name="stopAllSound"/> also releases every sounding note; <paramref name="wait"/> above 0 waits (in steps
    /// of 100 ms, at most that many ms) while the player is still playing. Main thread.
    /// </summary>
    public void SYNO_Stop(bool stopAllSound = true, float wait = 0)
    {
        var midi = midiLoaded;
        if (midi is null) return;
        midi.ReadyToPlay = false;
        playPause = false;
        stopMidi = true;
        midiIsPlaying = false;
        if (stopAllSound) RunRoutine(ThreadClearAllSound(true, IdSession));
        for (float waited = 0; wait > 0 && waited < wait && midiIsPlaying; waited += 100) Thread.Sleep(100);
    }

    void ISoundFontFilePlayer.SYNO_Stop(bool stopAllSound, int wait) => SYNO_Stop(stopAllSound, (float)wait);

    /// <summary>After <paramref name="stopDelay"/> ms, fades the output down over <paramref name="delayRampDown"/> ms, then stops. Main thread.</summary>
    public virtual void SYNO_Stop(float delayRampDown, float stopDelay)
    {
        RunRoutine(DelayedCall(stopDelay, () =>
        {
            if (midiLoaded is null || !midiIsPlaying) return;
            needDelayToStart = false;
            delayRampDnSecond = delayRampDown / 1000f;
            timeRampDnSecond = (float)Clock.Current.RealtimeSinceStartup + delayRampDnSecond;
            needDelayToStop = true;
        }));
    }

    /// <summary>
    /// Pauses: with <paramref name="timeToPauseMS"/> above 0 the pause ends by itself after that many ms; −1 lasts until
    /// <see cref="SYNO_UnPause"/>. Sounding notes are released. Main thread.
    /// </summary>
    public void SYNO_Pause(float timeToPauseMS = -1)
    {
        if (SYNO_CorePlayer && timeToPauseMS > 0)
        {
            pauseMidi.Reset();
            pauseMidi.Start();
        }
        timeToPauseMilliSeconde = timeToPauseMS;
        watchMidi.Stop();
        playPause = true;
        RunRoutine(ThreadClearAllSound(false, -1));
    }

    /// <summary>Ends a pause. Main thread.</summary>
    public void SYNO_UnPause()
    {
        pauseWhenFocusLost = false;
        if (SYNO_CorePlayer)
        {
            if (timeMidiFromStartPlay <= 0) watchMidi.Reset();
            watchMidi.Start();
        }
        playPause = false;
    }

    /// <summary>Plays the current MIDI again from its start (or plays it when nothing is playing). Main thread.</summary>
    public void SYNO_RePlay()
    {
        try
        {
            playPause = false;
            if (midiIsPlaying)
            {
                RunRoutine(ThreadClearAllSound(true, IdSession));
                replayMidi = true;
            }
            else SYNO_Play(false);
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
    }
}
