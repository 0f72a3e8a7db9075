using System.Collections;

namespace Sorvane.SoundFont;

/// <summary>
/// What the SoundFont manager needs of a synthesizer component when it replaces the current SoundFont:
/// stop it, wait until its voices have ended, and initialise it again. Synthesizer components implement it;
/// the manager finds them in the scene.
/// </summary>
/// <remarks>Main thread.</remarks>
public interface ISoundFontSynth
{
    /// <summary>Stops the synthesizer (its MIDI thread ends, the audio callback renders nothing).</summary>
    void SYNO_StopSynth();

    /// <summary>Initialises the synthesizer with <paramref name="channelCount"/> channels.</summary>
    void SYNO_InitSynth(int channelCount, bool preserveChannelInfo);

    /// <summary>A routine that ends once every voice of the session (-1: all sessions) has stopped.</summary>
    IEnumerator ThreadWaitAllStop(int idSession);

    /// <summary>Starts a routine owned by the synthesizer's component.</summary>
    Tarvo.Routine StartRoutine(IEnumerator routine, Tarvo.RoutineSegment segment);
}

/// <summary>What the SoundFont manager needs of a MIDI file player: whether it plays, stop, restart, and its MIDI thread.</summary>
/// <remarks>Main thread.</remarks>
public interface ISoundFontFilePlayer : ISoundFontSynth
{
    /// <summary>True while a MIDI file is playing.</summary>
    bool SYNO_IsPlaying { get; }

    /// <summary>Stops playing; <paramref name="stopAllSound"/> also cuts the sounding voices.</summary>
    void SYNO_Stop(bool stopAllSound, int wait);

    /// <summary>Plays the current MIDI file again from its start.</summary>
    void SYNO_RePlay();

    /// <summary>Creates and starts the MIDI thread.</summary>
    void SYNO_StartSequencerMidi();
}
