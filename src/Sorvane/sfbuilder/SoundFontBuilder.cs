using System.Globalization;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Logging;

namespace Sorvane.SFBuilder;

/// <summary>
/// Assembles a new SoundFont in memory out of presets of other SF2 files (from a file, http or https URL), then
/// saves it as an SF2 file or makes it the synthesizer's current SoundFont.
/// </summary>
/// <remarks>
/// A scene component; every member is for the main thread. Imports run as routines; their outcome is reported in
/// <see cref="ProcessingStatus"/> and by <see cref="OnImportCompleted"/>. Only one single-preset import runs at a
/// time: while <see cref="ProcessingStatus"/> is <see cref="Status.InProgress"/> the checked operations refuse.
/// </remarks>
public partial class SoundFontBuilder : Component
{
    /// <summary>Turns on the detailed logs and most warnings.</summary>
    public bool Verbose;

    /// <summary>Raised on the main thread when an import ends, with the source path or URL.</summary>
    public event OnImportCompletedHandler? OnImportCompleted;

    /// <summary>Name given to a new local SoundFont (INAM).</summary>
    public string? InfoNAM;

    /// <summary>Product (IPRD).</summary>
    public string? InfoPRD;

    /// <summary>Software (ISFT).</summary>
    public string? InfoSFT;

    /// <summary>Copyright (ICOP).</summary>
    public string? InfoCOP;

    /// <summary>Engineers (IENG).</summary>
    public string? InfoENG;

    /// <summary>Creation date (ICRD).</summary>
    public string? InfoCRD;

    /// <summary>Comment (ICMT).</summary>
    public string? InfoCMT;

    /// <summary>Outcome of the last operation; the caller sets it back to <see cref="Status.Ready"/> after an import.</summary>
    public Status ProcessingStatus;

    /// <summary>The local SoundFont; null until <see cref="Create"/>.</summary>
    public SFData? localSF;

    /// <summary>Creates a new empty local SoundFont (version 2.1, the INFO texts of the builder), replacing any previous one.</summary>
    public bool Create()
    {
        try
        {
            var sf = new SFData
            {
                Source = SFFile.SfSource.SF2,
                version = new SFVersion { major = 2, minor = 1 },
                preset = [],
                inst = [],
                Samples = [],
                SampleData = [],
                info = [],
            };
            SetInfo(sf.info, File_Chunk_ID.INAM_ID, InfoNAM);
            SetInfo(sf.info, File_Chunk_ID.IPRD_ID, InfoPRD);
            SetInfo(sf.info, File_Chunk_ID.ISFT_ID, InfoSFT);
            SetInfo(sf.info, File_Chunk_ID.ICOP_ID, InfoCOP);
            SetInfo(sf.info, File_Chunk_ID.IENG_ID, InfoENG);
            SetInfo(sf.info, File_Chunk_ID.ICRD_ID, InfoCRD);
            SetInfo(sf.info, File_Chunk_ID.ICMT_ID, InfoCMT);
            localSF = sf;
            if (Verbose)
                Log.Info("Local SoundFont created " + InfoNAM);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("*** error when creating a SoundFont " + ex.Message);
            localSF = null;
            return false;
        }
    }

    /// <summary>Sets the INFO text <paramref name="id"/>: every existing item gets a non-empty text, or one is appended.</summary>
    public static void SetInfo(List<SFInfo> info, File_Chunk_ID id, string? text)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (string.IsNullOrEmpty(text))
            return;
        bool found = false;
        foreach (SFInfo item in info)
        {
            if (item.id != id)
                continue;
            item.Text = text;
            found = true;
        }
        if (!found)
            info.Add(new SFInfo { id = id, Text = text });
    }

    /// <summary>The presets of the local SoundFont, sorted by bank then number; null when a check fails.</summary>
    public List<IdPreset>? ListPreset()
    {
        if (!CheckLocal())
            return null;
        var list = new List<IdPreset>();
        foreach (HiPreset? p in localSF!.preset ?? [])
        {
            if (p is not null)
                list.Add(new IdPreset { PresetNum = p.Num, BankNum = p.Bank, Name = p.Name });
        }
        // A stable sort: presets with the same key keep their order.
        return [.. list.OrderBy(static p => (long)p.BankNum * 65536 + p.PresetNum)];
    }

    /// <summary>Writes the local SoundFont as an SF2 file (a "file://" prefix is dropped); false when a check or the write fails.</summary>
    /// <remarks>The file is replaced only once the new one is complete: a failed save leaves an existing file as it was.</remarks>
    public bool Save(string localpath)
    {
        if (!CheckLocal())
            return false;
        ArgumentNullException.ThrowIfNull(localpath);
        string path = localpath.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? localpath[7..] : localpath;
        if (Verbose)
            Log.Info("Saving to " + path);
        try
        {
            _ = new SFSave(path, localSF!, SFFile.SfSource.SF2);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Log.Warning("SoundFontBuilder: cannot save to " + path + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Makes the local SoundFont the current SoundFont of every synthesizer (banks below 0 are chosen automatically),
    /// optionally restarting the file players that were playing.
    /// </summary>
    /// <remarks>The synthesizers play a snapshot: later imports into the local SoundFont do not change what they play.</remarks>
    public bool SetAsSorvaneDefault(int bankInstrument, int bankDrumKit, bool RestartPlayer = false)
    {
        if (!CheckLocal())
            return false;
        RavoVedizeGlobal.SYNO_SoundFontLoaded = false;
        List<ISoundFontFilePlayer>? toRestart = RestartPlayer ? [] : null;
        ISoundFontSynth[] synths = RavoVedizeGlobal.FindSynthesizers();
        foreach (ISoundFontSynth synth in synths)
        {
            if (synth is ISoundFontFilePlayer { SYNO_IsPlaying: true } player)
            {
                toRestart?.Add(player);
                player.SYNO_Stop(true, 0);
            }
            synth.SYNO_StopSynth();
        }
        DicAudioClip.Init();
        DicAudioWave.Init();
        SFData sf = localSF!;
        var snapshot = new SFData
        {
            Source = sf.Source,
            version = sf.version,
            romver = sf.romver,
            samplepos = sf.samplepos,
            fname = sf.fname,
            info = sf.info is null ? null : [.. sf.info],
            preset = sf.preset,
            inst = sf.inst,
            Samples = sf.Samples,
            SampleData = sf.SampleData,
            Sample24Data = sf.Sample24Data,
            CompressedSampleData = sf.CompressedSampleData,
        };
        ImSoundFont current = ImSoundFont.CreateSoundFont(snapshot, bankInstrument, bankDrumKit, synths, RestartPlayer, toRestart);
        current.SoundFontName = InfoNAM;
        return true;
    }

    /// <summary>Logs the counts of presets, instruments, sample headers and sample bytes of <paramref name="sfData"/>.</summary>
    public static void DebugInfoSF(string text, SFData? sfData)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} Preset:{1} Instrument:{2} Sample:{3} Byte:{4}", text,
            sfData?.preset?.Length ?? 0, sfData?.inst?.Length ?? 0, sfData?.Samples?.Length ?? 0, sfData?.SampleDataLength ?? 0));
    }

    private void RaiseCompleted(string path)
    {
        try
        {
            OnImportCompleted?.Invoke(this, path);
        }
        catch (Exception ex)
        {
            Log.Error("OnImportCompleted: exception detected. Check the callback code");
            Log.Exception(ex);
        }
    }

    // The checks of ListPreset, Save and SetAsSorvaneDefault.
    private bool CheckLocal()
    {
        if (ProcessingStatus == Status.InProgress)
        {
            WarnBusy();
            ProcessingStatus = Status.ErrorProcessingInProgress;
            return false;
        }
        if (localSF is null)
        {
            ProcessingStatus = Status.ErrorSoundFontLocalNotFound;
            if (Verbose)
                Log.Warning(NoLocalText);
            return false;
        }
        return true;
    }

    private void WarnBusy()
    {
        if (Verbose)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "SoundFontBuilder: There is already a processing in progress, wait or reset status ProceessingStatus {0}", ProcessingStatus));
    }

    private const string NoLocalText = "SoundFontBuilder: Create a local SoundFont before importing Presets";
    private const string NoPathText = "SoundFontBuilder: SoundFont path not defined";

    private static string BadSchemeText(string path) =>
        "SoundFontBuilder: path to SoundFont must start with file:// or http:// or https:// - found: '" + path + "'";
}
