using Sorvane.SoundFont;
using Tarvo.Gui;
using Tarvo.Logging;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// Picks the current SoundFont: the app's packaged ones, the SF2 and SF3 files in the system's SoundFont folders (loaded live),
/// or any path or URL typed in. Shows the current SoundFont and how the last load went.
/// </summary>
/// <remarks>Main thread, GUI pass.</remarks>
internal sealed class SoundFontPicker
{
    /// <summary>The system folders Debian's SoundFont packages install into: SF2 files, and compressed SF3 files beside them.</summary>
    public static readonly IReadOnlyList<string> SystemFolders = ["/usr/share/sounds/sf2", "/usr/share/sounds/sf3"];

    private static readonly string[] s_patterns = ["*.sf2", "*.sf3"];

    private readonly List<string> _labels = [];
    private readonly List<(bool Packaged, string Value)> _choices = [];
    private int _selected = -1;
    private string _path = "";
    private string _current = "";
    private string _status = "";
    private LoadingStatusSoundFontEnum _shownStatus = (LoadingStatusSoundFontEnum)(-1);
    private string? _shownName;
    private string? _problem;

    /// <summary>Lists the packaged and system SoundFonts.</summary>
    public void Refresh()
    {
        _labels.Clear();
        _choices.Clear();
        foreach (string? name in RavoVedizeGlobal.SYNO_ListSoundFont ?? [])
        {
            if (string.IsNullOrEmpty(name)) continue;
            if (name == RavoVedizeGlobal.ImSFCurrent?.SoundFontName) _selected = _labels.Count;
            _labels.Add(name + "  (packaged)");
            _choices.Add((true, name));
        }
        foreach (string folder in SystemFolders)
        {
            try
            {
                if (!Directory.Exists(folder)) continue;
                var files = new List<string>();
                foreach (string pattern in s_patterns) files.AddRange(Directory.EnumerateFiles(folder, pattern));
                foreach (string file in files.Order(StringComparer.Ordinal))
                {
                    _labels.Add(Path.GetFileName(file) + "  (system)");
                    _choices.Add((false, file));
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("SoundFonts of " + folder + " cannot be listed: " + ex.Message);
            }
        }
    }

    /// <summary>Draws the picker.</summary>
    public void Draw(Gui gui, float width)
    {
        string? name = RavoVedizeGlobal.ImSFCurrent?.SoundFontName;
        if (name != _shownName || RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded != _shownStatus)
        {
            _shownName = name;
            _shownStatus = RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded;
            _current = "<b>SoundFont</b>  " + (string.IsNullOrEmpty(name) ? "<color=#e8b04a>none loaded</color>" : name);
            _status = (_shownStatus == LoadingStatusSoundFontEnum.Unknown ? "Loaded at start" : "Last load: " + _shownStatus)
                + (RavoVedizeGlobal.SYNO_SoundFontLoaded ? ", ready" : ", not ready");
            if (_labels.Count == 0) Refresh();
            // The drop-down shows the SoundFont in use, however it was chosen.
            int at = _choices.FindIndex(c => (c.Packaged ? c.Value : Path.GetFileName(c.Value)) == name);
            if (at >= 0) _selected = at;
        }
        gui.Label(_current);
        gui.BeginHorizontal();
        int picked = gui.DropDown(_selected, _labels, width - 110);
        if (picked != _selected && picked >= 0)
        {
            _selected = picked;
            Load(_choices[picked]);
        }
        if (gui.Button("Rescan", 90)) Refresh();
        gui.EndHorizontal();
        gui.BeginHorizontal();
        _path = gui.TextField(_path, width - 110, "Path of an .sf2 or .sf3 file, e.g. /usr/share/sounds/sf3/FluidR3Mono_GM.sf3");
        if (gui.Button("Load SF2", 90) && _path.Trim().Length > 0) _problem = LoadLive(_path.Trim());
        gui.EndHorizontal();
        gui.Label(_status, new GuiStyle(FontSize: 15, TextColor: App.DemoTheme.Theme.TextDim));
        if (_problem is not null) gui.Label(_problem, Problem);
    }

    private static readonly GuiStyle Problem = new(FontSize: 15, TextColor: Tarvo.Rendering.Color.FromBytes(236, 190, 90));

    private void Load((bool Packaged, string Value) choice)
    {
        _problem = null;
        if (choice.Packaged) RavoVedizeGlobal.SYNO_SelectSoundFont(choice.Value);
        else _problem = LoadLive(choice.Value);
    }

    /// <summary>Loads an SF2 or SF3 given as a path or a file://, http:// or https:// URL; a missing file is a message, not a crash.</summary>
    /// <returns>The problem shown under the picker, or null when the load started.</returns>
    private static string? LoadLive(string pathOrUrl)
    {
        bool isUrl = pathOrUrl.Contains("://", StringComparison.Ordinal);
        string? problem = null;
        if (!isUrl && !File.Exists(pathOrUrl)) problem = "SoundFont not found: " + pathOrUrl;
        else
        {
            string uri = isUrl ? pathOrUrl : Tarvo.Web.FileUrl.Of(pathOrUrl);
            if (!RavoVedizeGlobal.SYNO_LoadLiveSF(uri)) problem = "The SoundFont could not be loaded: " + pathOrUrl + " (see the log)";
        }
        if (problem is not null) Log.Warning(problem);
        return problem;
    }
}
