using System.Globalization;
using Sorvane.Demo.App;
using Sorvane.Platform;
using Tarvo.Gui;
using Tarvo.Logging;

namespace Sorvane.Demo.Screens.ToolkitTests;

/// <summary>
/// Probes the VST 3 bundles of the standard folders (and of the settings' list) through the host library: each
/// bundle's factory, vendor and classes, its editor where it has one, and for a bundle that does not load, why.
/// </summary>
public sealed class TestHostVST3 : DemoScreen
{
    private static readonly GuiStyle Small = new(FontSize: 15, TextColor: DemoTheme.Theme.TextDim);
    private static readonly GuiStyle TitleStyle = new(FontSize: 18, Bold: true);

    private readonly List<(string Title, List<string> Lines, bool Ok)> _results = [];
    private System.Numerics.Vector2 _scroll;
    private string _summary = "";
    private string _extra = "";

    /// <summary>Folders whose NAME.vst3 bundles are probed (the platform's VST 3 folders by default).</summary>
    public List<string> BundleFolders = [.. HostVST3.StandardFolders()];

    /// <summary>Further bundles to probe, by path.</summary>
    public List<string> BundlePaths = [];

    /// <summary>The results of the last probe: one entry per bundle, its lines, and whether it loaded.</summary>
    public IReadOnlyList<(string Title, List<string> Lines, bool Ok)> Results => _results;

    /// <inheritdoc/>
    protected override void Start()
    {
        // A development tree also offers the test module its native build makes.
        foreach (string dir in HostVST3BuildFolders())
        {
            string probe = Path.Combine(dir, "probe_test.vst3");
            if (Directory.Exists(probe) && !BundlePaths.Contains(probe)) BundlePaths.Add(probe);
        }
        Probe();
    }

    private static IEnumerable<string> HostVST3BuildFolders()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string folder = Path.Combine(d.FullName, "build", "native", "vst3");
            if (Directory.Exists(folder))
            {
                yield return folder;
                yield break;
            }
        }
    }

    /// <summary>Loads every bundle found, lists what its factory offers, asks for its editor, and unloads it. Main thread.</summary>
    public void Probe()
    {
        _results.Clear();
        Log.Info("before load");
        var bundles = HostVST3.FindBundles(BundleFolders);
        foreach (string p in BundlePaths)
            if (!bundles.Contains(p)) bundles.Add(p);
        if (HostVST3.LibraryProblem is { } problem)
        {
            Log.Warning("TestHostVST3: " + problem);
            _results.Add(("The VST 3 host library is missing", [problem], false));
        }
        else
        {
            foreach (string bundle in bundles) _results.Add(ProbeOne(bundle));
        }
        Log.Info("after load");
        int loaded = _results.Count(r => r.Ok);
        _summary = bundles.Count == 0
            ? "No VST 3 bundle in " + string.Join(", ", BundleFolders)
            : string.Format(CultureInfo.InvariantCulture, "{0} bundle(s) found, {1} loaded", bundles.Count, loaded);
    }

    private static (string, List<string>, bool) ProbeOne(string bundle)
    {
        string title = Path.GetFileName(bundle.TrimEnd('/'));
        var lines = new List<string>();
        using var module = HostVST3.LoadVST(bundle, out string reason);
        if (module is null)
        {
            Log.Warning("TestHostVST3: " + reason);
            lines.Add(reason);
            return (title, lines, false);
        }
        if (module.GetPluginFactory() == 0) lines.Add("no factory");
        if (module.GetFactoryInfo(out var info, out reason))
            lines.Add("vendor: " + info.Vendor + (info.Url.Length > 0 ? "   " + info.Url : "") + (info.Email.Length > 0 ? "   " + info.Email : ""));
        else lines.Add(reason);
        int count = module.CountClasses();
        lines.Add(count.ToString(CultureInfo.InvariantCulture) + (count == 1 ? " class" : " classes"));
        for (int i = 0; i < count; i++)
        {
            if (module.GetClassInfo(i, out var c, out reason)) lines.Add("  " + c.Name + "   (" + c.Category + ")");
            else lines.Add("  " + reason);
        }
        lines.Add("editor: " + module.ViewVST());
        foreach (string line in lines) Log.Info("TestHostVST3: " + title + ": " + line);
        return (title, lines, true);
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        Gui.BeginArea(c);
        Gui.BeginHorizontal();
        Gui.Label("VST 3 host probe", GuiStyle.Heading);
        if (Gui.Button("Probe again", 140)) Probe();
        Gui.Label(_summary, Small);
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        Gui.Label("Also probe", null, 100);
        _extra = Gui.TextField(_extra, Math.Max(200, c.Width - 28 - 100 - 100));
        if (Gui.Button("Add", 80) && _extra.Trim().Length > 0)
        {
            BundlePaths.Add(_extra.Trim());
            _extra = "";
            Probe();
        }
        Gui.EndHorizontal();
        Gui.Label("Folders: " + string.Join("   ", BundleFolders), Small, c.Width - 28);
        _scroll = Gui.BeginScrollView(_scroll);
        foreach (var (title, lines, ok) in _results)
        {
            Gui.Label((ok ? "<color=#34B29A>" : "<color=red>") + title + "</color>", TitleStyle);
            foreach (string line in lines) Gui.Label(line, ok ? null : Small, c.Width - 48);
            Gui.Space(6);
        }
        Gui.EndScrollView();
        Gui.EndArea();
    }
}
