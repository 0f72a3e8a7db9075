/*
 * Switches between packaged SoundFonts and stops or restarts the scene's synthesizers around the
 * change. While playing, SYNO_SelectSoundFont hands over to SelectRoutine, which stores the choice
 * and starts ReloadRoutine to stop the synthesizers, load and restart them. Outside play the same
 * choice is made directly, without touching synthesizers. Both ways store the selection in
 * CurrentMidiSet before LoadCurrentSF, which reads the active entry from there.
 */
using System.Collections;
using System.Globalization;
using Tarvo;
using Tarvo.Logging;

namespace Sorvane.SoundFont;

public partial class RavoVedizeGlobal
{
    /// <summary>Every synthesizer of the scene (components implementing <see cref="ISoundFontSynth"/>).</summary>
    public static ISoundFontSynth[] FindSynthesizers() => FindAll<ISoundFontSynth>();

    private static RoutineSegment Stage => Application.IsPlaying ? RoutineSegment.RealtimeUpdate : RoutineSegment.EditorUpdate;

    /// <summary>Selects a packaged SoundFont by name and loads it (stopping and re-initialising the synthesizers while playing).</summary>
    public static void SYNO_SelectSoundFont(string name, bool restartPlayer = true)
    {
        // While playing, the call only starts a routine and returns, so callers must wait for the
        // loaded event or SYNO_IsReady before relying on the new SoundFont.
        if (Application.IsPlaying)
        {
            if (instance is null)
            {
                Log.Warning("SYNO_SelectSoundFont: no RavoVedizeGlobal instance found");
                return;
            }
            instance.StartRoutine(SelectRoutine(name, restartPlayer), RoutineSegment.RealtimeUpdate);
            return;
        }
        if (string.IsNullOrEmpty(name))
            return;
        // A missing set also gives -1, so past the check below CurrentMidiSet is known not to be
        // null.
        int at = CurrentMidiSet?.SoundFonts.FindIndex(s => s.Name == name) ?? -1;
        if (at < 0)
        {
            Log.Warning("SoundFont not found " + name);
            return;
        }
        // Selected before saving, so that the file holds the new index.
        CurrentMidiSet!.SetActiveSoundFont(at);
        CurrentMidiSet.Save();
        // Outside play a reload happens only if a SoundFont is already current; otherwise the
        // choice is just saved.
        if (ImSFCurrent is not null)
        {
            Log.Info("Load RavoVedizeGlobal.ImSFCurrent: " + ImSFCurrent.SoundFontName);
            Log.Info("Load CurrentMidiSet.ActiveSounFontInfo: " + CurrentMidiSet.ActiveSounFontInfo?.Name);
            LoadCurrentSF();
            Log.Info("Time To Load SoundFont: " + Math.Round(timeToLoadSoundFont.TotalSeconds, 3).ToString(CultureInfo.InvariantCulture) + " second");
        }
    }

    private static IEnumerator SelectRoutine(string name, bool restartPlayer)
    {
        // An empty name skips the selection and reloads the entry that is already active. An
        // unknown name does the same after a warning and one yield.
        if (!string.IsNullOrEmpty(name))
        {
            int at = CurrentMidiSet?.SoundFonts.FindIndex(s => s.Name == name) ?? -1;
            if (at >= 0)
            {
                CurrentMidiSet!.SetActiveSoundFont(at);
                CurrentMidiSet.Save();
            }
            else
            {
                Log.Warning("SoundFont not found: " + name);
                yield return null;
            }
        }
        yield return instance!.StartRoutine(ReloadRoutine(restartPlayer), RoutineSegment.RealtimeUpdate);
    }

    /// <summary>Stops every synthesizer (waiting for its voices), reloads the active SoundFont, re-initialises them.</summary>
    private static IEnumerator ReloadRoutine(bool restartPlayer)
    {
        // The same array serves for stopping and restarting, so a synthesizer added during the
        // wait is not initialised here.
        ISoundFontSynth[] synths = FindSynthesizers();
        var toRestart = new List<ISoundFontFilePlayer>();
        // Cleared before the waits below, so SYNO_IsReady is false while voices are still ending,
        // not just during the load.
        SYNO_SoundFontLoaded = false;
        if (Application.IsPlaying)
        {
            foreach (ISoundFontSynth synth in synths)
            {
                if (synth is ISoundFontFilePlayer { SYNO_IsPlaying: true } player)
                {
                    // Only players active at this moment are remembered; one that was idle is not
                    // replayed afterwards.
                    toRestart.Add(player);
                    player.SYNO_Stop(true, 0);
                }
                // The voices are given time to end between stopping the player and stopping its
                // synthesizer.
                yield return synth.StartRoutine(synth.ThreadWaitAllStop(-1), Stage);
                synth.SYNO_StopSynth();
            }
            // Reset before the load, because LoadAudioClips and LoadWaves skip names already
            // registered and would keep the previous SoundFont's audio for a shared sample name.
            DicAudioClip.Init();
            DicAudioWave.Init();
        }
        LoadCurrentSF();
        // Reached after a failed load too, since LoadCurrentSF logs load errors, so the
        // synthesizers are initialised again either way. Passing null means nothing is replayed.
        RestartSynthesizers(synths, restartPlayer ? toRestart : null);
    }

    /// <summary>
    /// Works in two passes so that all synthesizers are initialised, and the file players'
    /// sequencers started, before the first replay begins.
    /// </summary>
    internal static void RestartSynthesizers(IEnumerable<ISoundFontSynth> synths, List<ISoundFontFilePlayer>? toReplay)
    {
        foreach (ISoundFontSynth synth in synths)
        {
            synth.SYNO_InitSynth(16, false);
            if (synth is ISoundFontFilePlayer player)
                player.SYNO_StartSequencerMidi();
        }
        foreach (ISoundFontFilePlayer player in toReplay ?? [])
            player.SYNO_RePlay();
    }

    /// <summary>Stops every file player that plays, then every synthesizer.</summary>
    public static void SYNO_Stop()
    {
        // Unlike ReloadRoutine, this does not wait for voices to end, so it completes within the
        // call.
        foreach (ISoundFontSynth synth in FindSynthesizers())
        {
            if (synth is ISoundFontFilePlayer { SYNO_IsPlaying: true } player)
                player.SYNO_Stop(true, 0);
            synth.SYNO_StopSynth();
        }
    }

    /// <summary>Stops everything, then quits the application with exit code 0.</summary>
    public static void SYNO_Quit()
    {
        // Synthesizers are stopped first, while the scene still exists.
        SYNO_Stop();
        Application.Quit(0);
    }
}
