/*
 * Replaces the current SoundFont at run time with an SF2 taken from a file or web address.
 * LoadLiveSF is a routine: it stops the synthesizers one after another, obtains the data by one of
 * three routes (cached copy, local file read in place, download into the cache file) and hands the
 * parsed SFData to CreateSoundFont. That method builds the bank index, swaps
 * RavoVedizeGlobal.ImSFCurrent and restarts the synthesizers, so they must be stopped before it
 * runs. Results travel through static fields of RavoVedizeGlobal; exceptions caught while parsing
 * are logged and turned into a load status.
 */
using System.Collections;
using Tarvo;
using Tarvo.IO;
using Tarvo.Logging;
using Tarvo.Time;
using Tarvo.Web;

namespace Sorvane.SoundFont;

public partial class ImSoundFont
{
    /// <summary>Builds a playable SoundFont over <paramref name="sfData"/> and makes it current; re-initialises the synthesizers.</summary>
    /// <remarks>Main thread, while the synthesizers are stopped.</remarks>
    public static ImSoundFont CreateSoundFont(SFData sfData, int defaultBank, int drumBank, IEnumerable<ISoundFontSynth>? synths, bool restartPlayer, List<ISoundFontFilePlayer>? playerToRestart)
    {
        ArgumentNullException.ThrowIfNull(sfData);
        var imsf = new ImSoundFont { HiSf = sfData, LiveSF = true };
        imsf.BuildBankIndex();
        foreach (HiPreset? p in sfData.preset ?? [])
        {
            // The cast to uint folds both bounds into one test: -1 becomes 4294967295 and fails
            // just as 129 does, while 0 to 128 pass.
            if (p is not null && (uint)p.Bank < MAXBANKPRESET)
                imsf.BankSelected[p.Bank] = true;
        }
        // Banks cannot be null here, since BuildBankIndex assigns it even when there are no
        // presets. Filled slots are counted, not presets: two presets sharing bank 0 and number 5
        // occupy one slot and count as 1.
        foreach (ImBank? b in imsf.Banks!)
        {
            if (b is not null)
                b.PatchCount = b.defpresets.Count(p => p is not null);
        }
        // A negative argument asks for a bank picked from the index: the lowest for instruments,
        // the highest for drums. Banks 0, 8 and 128 give 0 and 128; bank 0 alone gives 0 for both;
        // no bank gives -1 for both. An explicit number is taken without consulting the index.
        imsf.DefaultBankNumber = defaultBank >= 0 ? defaultBank : imsf.FirstBank();
        imsf.DrumKitBankNumber = drumBank >= 0 ? drumBank : imsf.LastBank();

        // The old SoundFont goes first, so two large sample arrays are not held at once.
        if (RavoVedizeGlobal.ImSFCurrent is { } old)
        {
            old.SamplesData = null;
            // The collector reclaims only what is unreachable, so the static reference has to go
            // before GC.Collect runs.
            RavoVedizeGlobal.ImSFCurrent = null;
            GC.Collect();
        }
        RavoVedizeGlobal.ImSFCurrent = imsf;
        RavoVedizeGlobal.BuildBankList();
        RavoVedizeGlobal.BuildPresetList(true);
        RavoVedizeGlobal.BuildPresetList(false);

        // Voices read the 16-bit points as they are in the file: nothing to convert, so the wave time is nil.
        RavoVedizeGlobal.timeToLoadWave = TimeSpan.Zero;
        // LoadLiveSF clears this flag before it stops the synthesizers; a load that fails before
        // reaching this line leaves it false.
        RavoVedizeGlobal.SYNO_SoundFontLoaded = true;
        // Comes last, so that the synthesizers start again with the new SoundFont already current.
        // The player list is dropped unless restartPlayer is set, so a caller may pass it either
        // way.
        RavoVedizeGlobal.RestartSynthesizers(synths ?? [], restartPlayer ? playerToRestart : null);
        return imsf;
    }

    /// <summary>The routine that loads a live SF2 from a file:// or http(s):// URL, through the download cache.</summary>
    public static IEnumerator LoadLiveSF(string pathSF, int defaultBank, int drumBank, IEnumerable<ISoundFontSynth> synths, bool restartPlayer, bool useCache, bool saveCache, bool log)
    {
        if (log)
            Log.Info("LoadLiveSF " + pathSF);
        RavoVedizeGlobal.SYNO_SoundFontLoaded = false;
        var toRestart = new List<ISoundFontFilePlayer>();
        // Copied once because the sequence is needed twice, here and in CreateSoundFont, with
        // frames passing in between; a lazy sequence could yield different synthesizers the second
        // time.
        ISoundFontSynth[] all = [.. synths];
        RoutineSegment stage = Application.IsPlaying ? RoutineSegment.RealtimeUpdate : RoutineSegment.EditorUpdate;
        foreach (ISoundFontSynth synth in all)
        {
            // Matches only a file player that is playing at this moment, so players that were
            // already idle are not started by the reload.
            if (synth is ISoundFontFilePlayer { SYNO_IsPlaying: true } player)
            {
                toRestart.Add(player);
                player.SYNO_Stop(true, 0);
            }
            // The voices of all sessions (-1) end first and the synthesizer stops afterwards,
            // since its audio callback renders nothing once stopped. The next synthesizer is
            // handled only when this wait is over.
            yield return synth.StartRoutine(synth.ThreadWaitAllStop(-1), stage);
            synth.SYNO_StopSynth();
        }
        DicAudioClip.Init();
        DicAudioWave.Init();

        if (!Uri.TryCreate(pathSF, UriKind.Absolute, out Uri? uri))
        {
            RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded = LoadingStatusSoundFontEnum.InvalidURL;
            Log.Warning("SYNO_LoadLiveSF: path to SoundFont must start with file:// or http:// or https:// - found: '" + pathSF + "'");
            yield break;
        }
        string name = RavoVedizeGlobal.SafeCacheName(uri);
        string cacheFolder = RavoVedizeGlobal.SYNO_PathSoundFontCache;
        Directory.CreateDirectory(cacheFolder);
        string cacheFile = Path.Combine(cacheFolder, name);
        if (log)
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Start Loading SF {0}, save to {1}", uri, cacheFile));
        // One stopwatch serves two measures: it is read and restarted between fetching and
        // parsing. A download of 3 s followed by 0.5 s of parsing is reported as 3 s and 0.5 s.
        var sw = Clock.Current.StartStopwatch();

        if (useCache && File.Exists(cacheFile))
        {
            if (log)
                Log.Info("Load SF " + name + " from cache");
            RavoVedizeGlobal.timeToDownloadSoundFont = sw.Elapsed;
            sw.Restart();
            try
            {
                SFData data = new SFLoad(cacheFile, SFFile.SfSource.SF2).SfData;
                CreateSoundFont(data, defaultBank, drumBank, all, restartPlayer, toRestart);
            }
            catch (Exception ex)
            {
                RavoVedizeGlobal.ErrorDetail(ex);
                RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded = LoadingStatusSoundFontEnum.SoundFontNotLoaded;
            }
        }
        else if (uri.IsFile && !useCache)
        {
            // A local file is read where it lies, straight into its final arrays: no copy of the whole file first.
            RavoVedizeGlobal.timeToDownloadSoundFont = TimeSpan.Zero;
            try
            {
                string path = uri.LocalPath;
                LoadingStatusSoundFontEnum? refused = CheckLocalFile(path);
                if (refused is { } status)
                {
                    RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded = status;
                    Log.Warning(status == LoadingStatusSoundFontEnum.NetworkError
                        ? "Network error - " + pathSF
                        : "SoundFont not find or not a SoundFont - " + pathSF);
                }
                else
                {
                    SFData data = new SFLoad(path, SFFile.SfSource.SF2).SfData;
                    CreateSoundFont(data, defaultBank, drumBank, all, restartPlayer, toRestart);
                    // Copied only after parsing succeeded, so a local file that SFLoad rejects
                    // with an exception does not enter the cache.
                    if (saveCache)
                    {
                        AtomicFile.Write(cacheFile, target =>
                        {
                            using var source = File.OpenRead(path);
                            source.CopyTo(target);
                        });
                    }
                }
            }
            catch (Exception ex)
            {
                RavoVedizeGlobal.ErrorDetail(ex);
                RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded = LoadingStatusSoundFontEnum.SoundFontNotLoaded;
            }
        }
        else
        {
            // The body goes straight into the cache file, within the download limits: never whole in memory.
            using WebGetRequest request = WebGetRequest.Get(uri.AbsoluteUri);
            request.ConnectTimeoutSeconds = RavoVedizeGlobal.DownloadConnectTimeoutSeconds;
            request.IdleTimeoutSeconds = RavoVedizeGlobal.DownloadIdleTimeoutSeconds;
            request.TimeoutSeconds = RavoVedizeGlobal.DownloadTimeoutSeconds;
            request.MaxBytes = RavoVedizeGlobal.DownloadMaxBytes;
            request.DestinationFile = cacheFile;
            request.Send();
            if (log)
                Log.Info("Download SF " + name);
            // The wait stands outside the try because C# forbids yield return in a try block that
            // has a catch clause.
            yield return request;
            try
            {
                if (request.Result != WebRequestResult.Success)
                {
                    RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded = LoadingStatusSoundFontEnum.NetworkError;
                    Log.Warning("Network error - " + pathSF + (request.Error is null ? "" : " - " + request.Error));
                }
                else
                {
                    RavoVedizeGlobal.timeToDownloadSoundFont = sw.Elapsed;
                    sw.Restart();
                    // A missing file counts as length 0, so it is reported as SoundFontEmpty just
                    // like an empty one.
                    long length = File.Exists(cacheFile) ? new FileInfo(cacheFile).Length : 0;
                    if (length == 0)
                    {
                        RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded = LoadingStatusSoundFontEnum.SoundFontEmpty;
                        Log.Warning("SoundFont not find or not a SoundFont - " + pathSF);
                    }
                    else if (!StartsWithRiff(cacheFile))
                    {
                        RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded = LoadingStatusSoundFontEnum.NoRIFFSignature;
                        Log.Warning("SoundFont not find or not a SoundFont - " + pathSF);
                        // Removed even when saveCache is set; otherwise a later load with useCache
                        // would pick up this non-RIFF data as a cached SoundFont.
                        File.Delete(cacheFile);
                    }
                    else
                    {
                        SFData data = new SFLoad(cacheFile, SFFile.SfSource.SF2).SfData;
                        CreateSoundFont(data, defaultBank, drumBank, all, restartPlayer, toRestart);
                    }
                }
            }
            catch (Exception ex)
            {
                RavoVedizeGlobal.ErrorDetail(ex);
                RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded = LoadingStatusSoundFontEnum.SoundFontNotLoaded;
            }
        }

        try
        {
            // Applies to all three routes: without saveCache, a copy kept by an earlier load is
            // deleted too, even if this load has just read it. A failed deletion is logged and
            // leaves the status alone.
            if (!saveCache && File.Exists(cacheFile))
                File.Delete(cacheFile);
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }

        if (RavoVedizeGlobal.ImSFCurrent is { } current)
            current.SoundFontName = name;
        RavoVedizeGlobal.timeToLoadSoundFont = sw.Elapsed;
        // Only InProgress turns into Success, so an error status set above survives. This routine
        // never sets InProgress itself: the caller must do so before starting it.
        if (RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded == LoadingStatusSoundFontEnum.InProgress)
            RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded = LoadingStatusSoundFontEnum.Success;
        // Also reached after a failed read or download, so handlers should look at the status
        // before assuming a new SoundFont.
        RavoVedizeGlobal.RaisePresetLoaded();
    }

    private static bool StartsWithRiff(string path)
    {
        using var f = File.OpenRead(path);
        Span<byte> head = stackalloc byte[4];
        // ReadAtLeast keeps reading until 4 bytes have arrived, as a single Read may return fewer.
        // A shorter file yields a smaller count instead of an exception, and so false.
        return f.ReadAtLeast(head, 4, throwOnEndOfStream: false) == 4 && head.SequenceEqual("RIFF"u8);
    }

    /// <summary>The status that refuses a local SoundFont file as a download of it would be refused, or null when it may be read.</summary>
    private static LoadingStatusSoundFontEnum? CheckLocalFile(string path)
    {
        if (!File.Exists(path)) return LoadingStatusSoundFontEnum.NetworkError;
        Span<byte> head = stackalloc byte[4];
        int n;
        try
        {
            // A buffer size of 1 turns FileStream's own buffering off, so no more than the 4
            // header bytes is requested.
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            n = fs.ReadAtLeast(head, 4, throwOnEndOfStream: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return LoadingStatusSoundFontEnum.NetworkError;
        }
        // Tested before the signature to tell the two refusals apart: 0 bytes give SoundFontEmpty,
        // the 3 bytes "RIF" give NoRIFFSignature, and a file starting with "RIFF" gives null.
        if (n == 0) return LoadingStatusSoundFontEnum.SoundFontEmpty;
        return n < 4 || !head.SequenceEqual("RIFF"u8) ? LoadingStatusSoundFontEnum.NoRIFFSignature : null;
    }
}
