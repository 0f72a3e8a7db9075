using System.Globalization;
using System.Numerics;
using Sorvane.Demo.App;
using Tarvo.Gui;

namespace Sorvane.Demo.Screens.Catalogue;

/// <summary>The first screen: a card per screen, grouped by category, and what the app found to play with.</summary>
public sealed class CatalogueScreen : DemoScreen
{
    private const float SideWidth = 340f;
    private const float CardHeight = 170f;
    private const float Gap = 14f;
    private const string SystemSoundFonts = "/usr/share/sounds/sf2";
    private readonly List<(string Category, List<ScreenInfo> Screens)> _groups = [];
    private readonly List<string> _facts = [];
    private static readonly GuiStyle FactStyle = new(FontSize: 16);
    private Vector2 _scroll;

    /// <inheritdoc/>
    protected override void Start()
    {
        ScreenCatalog catalog = Shell?.Catalog ?? DemoScreens.Build();
        foreach (ScreenInfo info in catalog.Screens)
        {
            if (info.Name == DemoApp.CatalogueName) continue;
            int at = _groups.FindIndex(g => g.Category == info.Category);
            if (at < 0) _groups.Add((info.Category, [info]));
            else _groups[at].Screens.Add(info);
        }
        string root = Path.Combine(AppContext.BaseDirectory, "Resources");
        _facts.Add("<b>" + Count(Path.Combine(root, "MidiDB"), "*") + "</b> MIDI files in the app's resources");
        _facts.Add("<b>" + CountDirs(Path.Combine(root, "SoundfontsDB")) + "</b> packaged SoundFonts");
        _facts.Add("<b>" + Count(SystemSoundFonts, "*.sf2") + "</b> SoundFonts in " + SystemSoundFonts);
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        Gui.BeginArea(new GuiRect(c.X, c.Y, SideWidth, c.Height));
        Gui.Label("Welcome", GuiStyle.Heading);
        Gui.Label("Sorvane is a MIDI toolkit for .NET: a SoundFont synthesizer, MIDI file players, readers and writers for SMF and SF2. Each card opens a screen that puts one part of it to work.", DemoTheme.DimParagraph);
        Gui.Space(8);
        Gui.Separator();
        Gui.Space(4);
        Gui.Label("Found", GuiStyle.Heading);
        foreach (string fact in _facts) Gui.Label(fact, FactStyle, SideWidth - 30);
        Gui.EndArea();

        float x0 = c.X + SideWidth + Gap, width = c.Width - SideWidth - Gap;
        int columns = Math.Max(1, (int)((width + Gap) / (330 + Gap)));
        float cardWidth = (width - Gap * (columns - 1)) / columns;
        Gui.BeginArea(new GuiRect(x0, c.Y, width, c.Height), framed: false);
        _scroll = Gui.BeginScrollView(_scroll, 0, 0);
        foreach ((string category, List<ScreenInfo> screens) in _groups)
        {
            Gui.Label(category.ToUpperInvariant(), new GuiStyle(FontSize: 15, Bold: true, TextColor: DemoTheme.Accent));
            for (int i = 0; i < screens.Count; i += columns)
            {
                Gui.BeginHorizontal();
                for (int j = i; j < Math.Min(i + columns, screens.Count); j++) DrawCard(screens[j], cardWidth);
                Gui.EndHorizontal();
                Gui.Space(4);
            }
            Gui.Space(8);
        }
        Gui.EndScrollView();
        Gui.EndArea();
    }

    private void DrawCard(ScreenInfo info, float width)
    {
        Gui.BeginPanel(width, CardHeight);
        Gui.Label(info.Title, GuiStyle.Heading);
        Gui.Label(info.Description, DemoTheme.DimParagraph, width - 30, 0);
        Gui.Space(Math.Max(0, Gui.AvailableHeight - 44));
        Gui.Color = DemoTheme.Accent;
        if (Gui.Button("Open " + info.Title, 0, 36)) SwitchScene(info.Name);
        Gui.Color = Tarvo.Rendering.Color.White;
        Gui.EndPanel();
    }

    private static string Count(string dir, string pattern)
    {
        try
        {
            return Directory.Exists(dir) ? Directory.EnumerateFiles(dir, pattern).Count().ToString(CultureInfo.InvariantCulture) : "0";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "0";
        }
    }

    private static string CountDirs(string dir)
    {
        try
        {
            return Directory.Exists(dir) ? Directory.EnumerateDirectories(dir).Count().ToString(CultureInfo.InvariantCulture) : "0";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "0";
        }
    }
}
