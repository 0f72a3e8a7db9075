/*
 * Brings presets of another SoundFont into localSF through routines that run after the public
 * methods have returned. The public methods check their arguments and start a routine; the routine
 * waits on LoadSF, which hands the bytes or file to ReadSF, and a SoundFontComposer then copies
 * presets and writes them into localSF. A load answers only through its callback, so a captured
 * variable that is still null afterwards means it failed. ProcessingStatus is both the busy mark
 * of a single import and its result, and ReadSF writes it on failure for whichever routine is
 * loading.
 */
using System.Collections;
using System.Globalization;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Logging;
using Tarvo.Time;
using Tarvo.Web;

namespace Sorvane.SFBuilder;

public partial class SoundFontBuilder
{
    /// <summary>
    /// Starts importing the preset <paramref name="idPresetSrc"/> of the SoundFont at <paramref name="uriSFtoImport"/>
    /// (file://, http:// or https://) into the local SoundFont, as <paramref name="idPresetDst"/> when given.
    /// Returns at once: true when the import routine was started; a failed check sets the status and raises
    /// <see cref="OnImportCompleted"/> before returning false.
    /// </summary>
    public bool ImportPreset(string uriSFtoImport, IdPreset idPresetSrc, IdPreset? idPresetDst = null)
    {
        ArgumentNullException.ThrowIfNull(idPresetSrc);
        // Ready stands for "no check failed". The checks form one chain, so only the first failure
        // is reported, and a null or empty path is caught before HasScheme sees it.
        Status failed = Status.Ready;
        if (ProcessingStatus == Status.InProgress)
        {
            WarnBusy();
            failed = Status.ErrorProcessingInProgress;
        }
        else if (localSF is null)
        {
            if (Verbose)
                Log.Warning(NoLocalText);
            failed = Status.ErrorSoundFontLocalNotFound;
        }
        else if (string.IsNullOrEmpty(uriSFtoImport))
        {
            if (Verbose)
                Log.Warning(NoPathText);
            failed = Status.ErrorSoundFontPathNotDefined;
        }
        else if (!SoundFontSource.HasScheme(uriSFtoImport))
        {
            if (Verbose)
                Log.Warning(BadSchemeText(uriSFtoImport));
            failed = Status.ErrorSoundFontNameInvalid;
        }
        if (failed != Status.Ready)
        {
            // The status is set before the event is raised so that a handler can read the reason
            // from it. A null path can get this far and reaches handlers as an empty string.
            ProcessingStatus = failed;
            RaiseCompleted(uriSFtoImport ?? "");
            return false;
        }
        // Set before the routine starts, so a further call is refused while the load is pending.
        // ImportPresetRoutine also relies on it: finding InProgress after a failed load tells it
        // that no reason was recorded.
        ProcessingStatus = Status.InProgress;
        StartRoutine(ImportPresetRoutine(uriSFtoImport, idPresetSrc, idPresetDst));
        return true;
    }

    /// <summary>Starts importing every preset of the SoundFont at <paramref name="uriSFtoImport"/>; true when started.</summary>
    /// <remarks>Not guarded by <see cref="ProcessingStatus"/>, which it neither checks nor sets.</remarks>
    public bool ImportAllPreset(string uriSFtoImport)
    {
        if (localSF is null)
        {
            Log.Warning(NoLocalText);
            return false;
        }
        if (!CheckPathLogged(uriSFtoImport))
            return false;
        StartRoutine(ImportAllRoutine(uriSFtoImport));
        return true;
    }

    /// <summary>Loads an SF2, saves it to <paramref name="pathToSave"/>, then loads the saved file again, logging each step.</summary>
    public void TestLoadSaveLoad(string uriSFtoImport, string pathToSave)
    {
        if (!CheckPathLogged(uriSFtoImport))
            return;
        StartRoutine(TestLoadSaveLoadRoutine(uriSFtoImport, pathToSave));
    }

    /// <summary>
    /// Unlike the checks in ImportPreset, this one logs whatever Verbose says, and it neither
    /// touches ProcessingStatus nor raises the completion event: the caller's only signal is the
    /// log and, where there is one, the return value.
    /// </summary>
    private static bool CheckPathLogged(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning(NoPathText);
            return false;
        }
        if (!SoundFontSource.HasScheme(path))
        {
            Log.Warning(BadSchemeText(path));
            return false;
        }
        return true;
    }

    /// <summary>
    /// The routine that fetches and reads a source SoundFont; <paramref name="loaded"/> is called only on success.
    /// Failures set <see cref="ProcessingStatus"/> (<see cref="Status.ErrorNetwork"/>, <see cref="Status.ErrorNoRIFFSignature"/>).
    /// </summary>
    private IEnumerator LoadSF(string path, Action<SFData> loaded)
    {
        // A local file is read where it lies, straight into the model's arrays: no copy of the whole file first.
        if (SoundFontSource.LocalPath(path) is { } local)
        {
            // Gives control back once before reading; the read itself then runs to its end in a
            // single step of the routine.
            yield return null;
            ReadSF(path, () => SoundFontSource.LocalRiff(local), () => new SFLoad(local, SFFile.SfSource.SF2).SfData, loaded);
            yield break;
        }
        using WebGetRequest request = SoundFontSource.Request(path);
        request.Send();
        yield return request;
        // Both functions run inside ReadSF before it returns, while the request is still
        // undisposed; keeping request.Data for later use would break that.
        ReadSF(path, () => request.Result != WebRequestResult.Success ? null : SoundFontSource.HasRiff(request.Data),
            () => new SFLoad(request.Data!, SFFile.SfSource.SF2).SfData, loaded);
    }

    // riff: null when the source could not be fetched, else whether it starts with "RIFF".
    private void ReadSF(string path, Func<bool?> riff, Func<SFData> read, Action<SFData> loaded)
    {
        SFData? data = null;
        try
        {
            // Called inside the try, so a file that cannot be opened ends as a status and not as
            // an exception in the routine.
            bool? isRiff = riff();
            if (isRiff is null)
            {
                ProcessingStatus = Status.ErrorNetwork;
                if (Verbose)
                    Log.Warning("LoadSF network error - " + path);
            }
            else if (isRiff == true)
            {
                data = read();
            }
            else
            {
                ProcessingStatus = Status.ErrorNoRIFFSignature;
                if (Verbose)
                    Log.Warning("SoundFont not find or not a SoundFont - " + path);
            }
        }
        catch (Exception ex)
        {
            // Whatever riff or read throws ends here as ErrorNetwork, including a parsing error in
            // a source that did start with RIFF. The message logged under Verbose tells the cases
            // apart.
            ProcessingStatus = Status.ErrorNetwork;
            data = null;
            if (Verbose)
                Log.Warning("LoadSF Error " + ex.Message);
        }
        // Outside the try on purpose of scope: an exception thrown by the callback is not reported
        // as a load failure.
        if (data is not null)
            loaded(data);
    }

    private IEnumerator ImportPresetRoutine(string path, IdPreset src, IdPreset? dst)
    {
        if (Verbose)
            Log.Info("Loading SoundFont " + path);
        var clock = Clock.Current.StartStopwatch();
        SFData? source = null;
        yield return StartRoutine(LoadSF(path, d => source = d), RoutineSegment.RealtimeUpdate);
        if (source is null)
        {
            // A reason already set by ReadSF, such as ErrorNoRIFFSignature, is kept; only a load
            // that ended without one gets the general status.
            if (ProcessingStatus == Status.InProgress)
                ProcessingStatus = Status.ErrorSoundFontNotLoaded;
            RaiseCompleted(path);
            if (Verbose)
                Log.Warning("Error loading " + path);
            yield break;
        }
        try
        {
            if (Verbose)
                DebugInfoSF(string.Format(CultureInfo.InvariantCulture, "End Loading, took {0:F2} s.", clock.Elapsed.TotalSeconds), source);
            // Without a destination the preset keeps its source bank and number: source 0:5
            // arrives as 0:5.
            ImportOne(path, source, src, dst ?? src);
        }
        catch (Exception ex)
        {
            // The source held something the copy could not take: nothing was changed in the local SoundFont.
            ProcessingStatus = Status.ErrorSoundFontFileInvalid;
            RavoVedizeGlobal.ErrorDetail(ex);
        }
        // Reached after success, after a refusal by ImportOne and after the catch alike, so
        // handlers must look at ProcessingStatus to learn the outcome.
        RaiseCompleted(path);
    }

    /// <summary>
    /// Sets ProcessingStatus on each path that returns; exceptions are left to ImportPresetRoutine,
    /// which turns them into ErrorSoundFontFileInvalid.
    /// </summary>
    private void ImportOne(string path, SFData source, IdPreset src, IdPreset dst)
    {
        HiPreset? found = null;
        // The loop does not stop at a match, so of several presets with the same bank and number
        // the last one is imported, the same rule as in PresetUsage.
        foreach (HiPreset? p in source.preset ?? [])
        {
            if (p is not null && p.Bank == src.BankNum && p.Num == src.PresetNum)
                found = p;
        }
        if (found is null)
        {
            if (Verbose)
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "Error Preset {0} not found in {1}", src, path));
            ProcessingStatus = Status.ErrorPresetNotFound;
            return;
        }
        // Read only now, after the load, so the import goes into the SoundFont that is local at
        // this moment.
        SFData local = localSF!;
        foreach (HiPreset? p in local.preset ?? [])
        {
            if (p is not null && p.Bank == dst.BankNum && p.Num == dst.PresetNum)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Preset:'{0}' {1:000}{2:000} already exists in destination SoundFont. Will be removed before importing.", found.Name, dst.BankNum, dst.PresetNum));
                Log.Warning("Removing Preset not yet implemented.");
                ProcessingStatus = Status.ErrorStructureSoundFont;
                return;
            }
        }
        // Each import copies its own instruments and samples: nothing is shared with earlier imports.
        var composer = new SoundFontComposer(local)
        {
            Trace = Verbose ? Log.Info : null,
            Warn = Log.Warning,
        };
        composer.AddPreset(source, found, dst.BankNum, dst.PresetNum, keepItemId: true);
        composer.WriteTo(local);
        // Set last, so Success is seen only once both AddPreset and WriteTo have returned.
        ProcessingStatus = Status.Success;
    }

    private IEnumerator ImportAllRoutine(string path)
    {
        RavoVedizeGlobal.SYNO_SoundFontLoaded = false;
        Log.Info("Loading " + path);
        SFData? source = null;
        yield return StartRoutine(LoadSF(path, d => source = d), RoutineSegment.RealtimeUpdate);
        if (source is null)
        {
            // A failed load ends here with a log line only; no completion event follows.
            Log.Warning("Error loading " + path);
            yield break;
        }
        DebugInfoSF("dataToImport", source);
        SFData local = localSF!;
        // A missing preset array counts as empty. This is only a notice: the import goes on.
        if ((local.preset?.Length ?? 0) == 0)
            Log.Info("The local SF is empty");
        try
        {
            var composer = new SoundFontComposer(local) { Warn = Log.Warning };
            composer.AddAll(source);
            composer.WriteTo(local);
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
        // Also raised when the copy threw, since the catch above only reports the error.
        RaiseCompleted(path);
    }

    private IEnumerator TestLoadSaveLoadRoutine(string path, string pathToSave)
    {
        Log.Info("Loading " + path);
        SFData? loaded = null;
        yield return StartRoutine(LoadSF(path, d => loaded = d), RoutineSegment.RealtimeUpdate);
        Log.Info("After Loading " + path + " " + (loaded is null ? "null" : "ok"));
        if (loaded is null)
        {
            Log.Info("Break processing");
            yield break;
        }
        Log.Info("Saving to " + pathToSave);
        try
        {
            // The constructor does the saving, so the object itself is not kept. Exceptions
            // outside the filter below leave the routine.
            _ = new SFSave(pathToSave, loaded, SFFile.SfSource.SF2);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("SoundFontBuilder: cannot save to " + pathToSave + ": " + ex.Message);
            yield break;
        }
        Log.Info("After Saving " + pathToSave + " ");
        Log.Info("Reload " + pathToSave);
        // From here the builder has no local SoundFont: the reload fills only the reloaded
        // variable, and ImportPreset answers ErrorSoundFontLocalNotFound until localSF is set
        // again.
        localSF = null;
        SFData? reloaded = null;
        // SFSave took a plain path, while LoadSF is given addresses with a scheme, hence the
        // conversion.
        yield return StartRoutine(LoadSF(Tarvo.Web.FileUrl.Of(pathToSave), d => reloaded = d), RoutineSegment.RealtimeUpdate);
        Log.Info("After reloading " + pathToSave + " " + (reloaded is null ? "null" : "ok"));
        if (reloaded is null)
            Log.Info("Break processing");
    }
}
