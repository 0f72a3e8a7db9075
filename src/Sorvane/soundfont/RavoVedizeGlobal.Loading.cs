/*
 * Loads the active packaged SoundFont in two stages, each with its own exception handler:
 * LoadCurrentSF first reads the description and rebuilds the pick lists, then fetches the sample
 * audio. WavePath links the stages, since WaveResource builds each audio resource name from it.
 * SYNO_SoundFontLoaded is false while this runs and turns true just before RaisePresetLoaded calls
 * the subscribers. Exceptions in either stage are logged, not passed to the caller.
 */
using Tarvo;
using Tarvo.Logging;
using Tarvo.Time;

namespace Sorvane.SoundFont;

public partial class RavoVedizeGlobal
{
    /// <summary>Loads the MIDI set's active packaged SoundFont and makes it current. Main thread.</summary>
    public static void LoadCurrentSF()
    {
        // Cleared first so that SYNO_IsReady reports false during the load, and stays false when
        // the method leaves early without a SoundFont.
        SYNO_SoundFontLoaded = false;
        var start = Clock.Current.StartStopwatch();
        SoundFontInfo? active = CurrentMidiSet?.ActiveSounFontInfo;
        try
        {
            if (CurrentMidiSet is null)
            {
                Log.Info(ErrorNoSoundFont);
            }
            else if (active is null)
            {
                Log.Warning(ErrorNoSoundFont);
            }
            else
            {
                string name = active.Name ?? "";
                if (logDebug)
                    Log.Info("Start loading " + name);
                string folder = SoundfontsDB + "/" + name;
                // Must be set before any sample is loaded; for a SoundFont named Piano it becomes
                // "SoundfontsDB/Piano/wave".
                WavePath = folder + "/" + PathToWave;
                ImSFCurrent = ImSoundFont.LoadSYNOSoundFont(folder, name);
                // A description whose data is missing or unreadable cannot be played: it does not become current.
                if (ImSFCurrent is { HiSf: null })
                    ImSFCurrent = null;
                if (logDebug)
                    Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F3} ImSoundFont.LoadSYNOSoundFont", start.Elapsed.TotalSeconds));
                if (ImSFCurrent is null)
                {
                    Log.Warning("Error loading " + name);
                }
                else
                {
                    // The builders read ImSFCurrent, so they run only after it is assigned and
                    // checked.
                    BuildBankList();
                    BuildPresetList(true);
                    BuildPresetList(false);
                    // Includes the time spent on building the lists, and keeps its previous value
                    // when the load fails.
                    timeToLoadSoundFont = start.Elapsed;
                }
            }
        }
        catch (Exception ex)
        {
            ErrorDetail(ex);
        }

        if (ImSFCurrent is null)
        {
            Log.Warning("SoundFont not loaded.");
            return;
        }
        if (logDebug)
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F3} SoundFont loaded", start.Elapsed.TotalSeconds));

        try
        {
            // Reset before both sample passes, because each of them adds to it.
            SYNO_CountWaveLoaded = 0;
            var sw = Clock.Current.StartStopwatch();
            // Clips are optional, whereas LoadWaves runs for each load and fills DicAudioWave.
            if (SYNO_LoadWaveAtStartup)
                LoadAudioClips();
            LoadWaves();
            if (Application.IsPlaying && !DicAudioWave.Check())
                Log.Info("<color=red>No sample found in the SoundFont " + active?.Name + ". Have you extracted samples from the Sorvane 'SoundFont Setup' menu in Tarvo Editor?</color>");
            timeToLoadWave = sw.Elapsed;
        }
        catch (Exception ex)
        {
            ErrorDetail(ex);
        }

        // Set before the event so that a subscriber already finds the SoundFont marked as loaded.
        // An exception in the sample stage does not prevent this.
        if (ImSFCurrent is not null)
            SYNO_SoundFontLoaded = true;
        RaisePresetLoaded();
    }

    internal static void RaisePresetLoaded()
    {
        Action? handler = OnEventPresetLoaded;
        if (handler is null)
            return;
        // A throwing subscriber is logged and cannot break the load, but subscribers after it in
        // the same delegate are not called.
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            Log.Error("OnEventPresetLoaded: exception detected. Check the callback code");
            Log.Exception(ex);
        }
    }

    /// <summary>Resource name of a sample's audio: the name without folder part and without extension.</summary>
    private static string WaveResource(string sampleName)
    {
        // The folder part is cut before the dot is searched, so a dot in a folder name does no
        // harm: "v1.2/Kick.wav" gives "Kick", and "v1.2/Kick" does too. Only the last extension
        // goes, so "Kick.01.wav" becomes "Kick.01".
        string file = sampleName;
        int slash = Math.Max(file.LastIndexOf('/'), file.LastIndexOf('\\'));
        if (slash >= 0)
            file = file[(slash + 1)..];
        int dot = file.LastIndexOf('.');
        if (dot >= 0)
            file = file[..dot];
        return WavePath + "/" + file;
    }

    private static void LoadAudioClips()
    {
        if (ImSFCurrent?.HiSf is null)
        {
            Log.Info("SoundFont not loaded ");
            return;
        }
        try
        {
            foreach (HiSample s in ImSFCurrent.HiSf.Samples ?? [])
            {
                // Samples without a name have no resource to look for, and a name already
                // registered keeps its clip.
                if (string.IsNullOrEmpty(s.Name) || DicAudioClip.Exist(s.Name))
                    continue;
                AudioClip? clip = Resources.LoadAudioClip(WaveResource(s.Name));
                if (clip is not null)
                {
                    // A missing clip is neither registered nor counted, and the loop goes on with
                    // the next sample.
                    DicAudioClip.Add(s.Name, clip);
                    SYNO_CountWaveLoaded++;
                }
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private static void LoadWaves()
    {
        if (ImSFCurrent?.HiSf is null)
        {
            Log.Info("SoundFont not loaded ");
            return;
        }
        try
        {
            foreach (HiSample s in ImSFCurrent.HiSf.Samples ?? [])
            {
                // Samples sharing a name are loaded once: after the first is registered, later
                // ones are skipped and their own Data is not filled here.
                if (string.IsNullOrEmpty(s.Name) || DicAudioWave.Exist(s.Name))
                    continue;
                // LoadWave catches its own exceptions, so one unreadable sample does not end the
                // loop.
                LoadWave(s);
                SYNO_CountWaveLoaded++;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>Loads one sample's audio resource into the sample and <see cref="DicAudioWave"/>; nothing changes when it is missing.</summary>
    public static void LoadWave(HiSample sample)
    {
        try
        {
            // Thrown inside the try block, so a null sample ends up in the log and not at the
            // caller.
            ArgumentNullException.ThrowIfNull(sample);
            AudioClip? clip = Resources.LoadAudioClip(WaveResource(sample.Name));
            if (clip?.Samples is not { } points)
                return;
            // The sample gets its audio data and the clip's own rate before it is registered, so
            // DicAudioWave receives it already filled.
            sample.Data = points;
            sample.SampleRate = (uint)clip.Frequency;
            DicAudioWave.Add(sample);
        }
        catch (Exception ex)
        {
            ErrorDetail(ex);
        }
    }
}
