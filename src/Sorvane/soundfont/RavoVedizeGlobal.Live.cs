using Tarvo;
using Tarvo.Logging;

namespace Sorvane.SoundFont;

public partial class RavoVedizeGlobal
{
    /// <summary>Folder of downloaded SF2 files: the persistent data folder + "DownloadedSF".</summary>
    public static string SYNO_PathSoundFontCache => Path.Combine(Application.PersistentDataPath, "DownloadedSF");

    /// <summary>Seconds a SoundFont server may take to answer (connect and headers).</summary>
    public static int DownloadConnectTimeoutSeconds { get; set; } = 20;

    /// <summary>Seconds a SoundFont download may go without receiving a byte.</summary>
    public static int DownloadIdleTimeoutSeconds { get; set; } = 30;

    /// <summary>Seconds a whole SoundFont download may take.</summary>
    public static int DownloadTimeoutSeconds { get; set; } = 30 * 60;

    /// <summary>Largest SoundFont download accepted, in bytes as unpacked (1 GB).</summary>
    public static long DownloadMaxBytes { get; set; } = 1L << 30;

    private static bool HasLiveScheme(string path) =>
        path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ||
        path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ||
        path.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Checks the path and starts loading a live SF2 (file://, http://, https://); true when started.</summary>
    public static bool SYNO_LoadLiveSF(string pPathSF, int defaultBank = -1, int drumBank = -1, bool restartPlayer = true, bool useCache = true, bool saveCache = true, bool log = false)
    {
        SYNO_StatusLastSoundFontLoaded = LoadingStatusSoundFontEnum.InProgress;
        if (instance is null)
        {
            SYNO_StatusLastSoundFontLoaded = LoadingStatusSoundFontEnum.SoundFontNotLoaded;
            Log.Warning("SYNO_LoadLiveSF: no RavoVedizeGlobal instance found");
            return false;
        }
        if (!string.IsNullOrEmpty(pPathSF))
            instance.SYNO_LiveSoundFont = pPathSF;
        string path = instance.SYNO_LiveSoundFont;
        if (string.IsNullOrEmpty(path))
        {
            SYNO_StatusLastSoundFontLoaded = LoadingStatusSoundFontEnum.InvalidURL;
            Log.Warning("SYNO_LoadLiveSF: SoundFont path not defined");
            return false;
        }
        if (!HasLiveScheme(path))
        {
            SYNO_StatusLastSoundFontLoaded = LoadingStatusSoundFontEnum.InvalidURL;
            Log.Warning("SYNO_LoadLiveSF: path to SoundFont must start with file:// or http:// or https:// - found: '" + path + "'");
            return false;
        }
        instance.StartRoutine(ImSoundFont.LoadLiveSF(path, defaultBank, drumBank, FindSynthesizers(), restartPlayer, useCache, saveCache, log), Stage);
        return true;
    }

    /// <summary>Checks a live SF2 path like <see cref="SYNO_LoadLiveSF"/>; loads and merges nothing.</summary>
    public static bool SYNO_MergeLiveSF(string pPathSF)
    {
        string path = !string.IsNullOrEmpty(pPathSF) ? pPathSF : instance?.SYNO_LiveSoundFont ?? "";
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning("SYNO_MergeLiveSF: SoundFont path not defined");
            return false;
        }
        if (!HasLiveScheme(path))
        {
            Log.Warning("SYNO_MergeLiveSF: path to SoundFont must start with file:// or http:// or https:// - found: '" + path + "'");
            return false;
        }
        return true;
    }

    /// <summary>
    /// The cache file name of a live SoundFont URL: its last segment, decoded, made a plain file name (no separator,
    /// no "." or "..", no character a file system refuses), so the cache file always stays inside the cache folder.
    /// </summary>
    public static string SafeCacheName(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        string segment = uri.IsAbsoluteUri ? uri.AbsolutePath : uri.OriginalString;
        int q = segment.IndexOfAny(['?', '#']);
        if (q >= 0)
            segment = segment[..q];
        segment = segment.TrimEnd('/');
        int slash = segment.LastIndexOf('/');
        string name = Uri.UnescapeDataString(slash >= 0 ? segment[(slash + 1)..] : segment);
        var chars = name.ToCharArray();
        char[] invalid = Path.GetInvalidFileNameChars();
        for (int i = 0; i < chars.Length; i++)
        {
            if (chars[i] is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || chars[i] < ' ' || Array.IndexOf(invalid, chars[i]) >= 0)
                chars[i] = '_';
        }
        name = new string(chars).Trim().TrimStart('.');
        if (name.Length == 0)
            name = "soundfont.sf2";
        if (name.Length > 120)
            name = name[^120..];
        return name;
    }
}
