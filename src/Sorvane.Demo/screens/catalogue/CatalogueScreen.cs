/*
 * Keeps two lists and draws them as a front page: a column of facts on the left and a scrolling
 * grid of cards beside it. Start fills the cards from the catalog and counts the system SoundFont
 * folders once, since that reads the disk. Update rebuilds the facts when the loader's state
 * differs from what it last saw, and OnGUI draws whatever the lists hold. A card's button passes
 * the screen's name to SwitchScene.
 */
using System.Globalization;
using System.Numerics;
using Sorvane.Demo.App;
using Sorvane.SoundFont;
using Tarvo.Gui;

namespace Sorvane.Demo.Screens.Catalogue;

/// <summary>The first screen: a card per screen, grouped by category, and what the app found to play with.</summary>
public sealed class CatalogueScreen : DemoScreen
{
    private const float SideWidth = 340f;
    private const float CardHeight = 212f;
    private const float Gap = 14f;
    private const string SystemSoundFonts = "/usr/share/sounds/sf2";
    private const string SystemCompressedSoundFonts = "/usr/share/sounds/sf3";
    private static readonly GuiStyle CategoryStyle = new(FontSize: 14, Bold: true, TextColor: DemoTheme.Accent);
    private readonly List<ScreenInfo> _cards = [];
    private readonly List<string> _facts = [];
    private string _systemSoundFonts = "0";
    private string _systemCompressedSoundFonts = "0";
    /// <summary>
    /// No count is negative, so -1 makes the first Update build the facts.
    /// </summary>
    private int _factsMidi = -1;
    private string? _factsSoundFont;
    private bool _factsReady;
    private static readonly GuiStyle FactStyle = new(FontSize: 16);
    private Vector2 _scroll;

    /// <inheritdoc/>
    protected override void Start()
    {
        // Without a shell the screen builds a catalog of its own. The loop below leaves out this
        // screen, which would otherwise offer a card that opens itself.
        ScreenCatalog catalog = Shell?.Catalog ?? DemoScreens.Build();
        foreach (ScreenInfo info in catalog.Screens)
            if (info.Name != DemoApp.CatalogueName) _cards.Add(info);
        _systemSoundFonts = Count(SystemSoundFonts, "*.sf2");
        _systemCompressedSoundFonts = Count(SystemCompressedSoundFonts, "*.sf3");
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // The SoundFont manager finishes loading after the first frames: the facts follow it.
        int midi = RavoVedizeGlobal.SYNO_ListMidi?.Count ?? 0;
        string? soundFont = RavoVedizeGlobal.ImSFCurrent?.SoundFontName;
        bool ready = RavoVedizeGlobal.SYNO_SoundFontLoaded;
        if (midi == _factsMidi && soundFont == _factsSoundFont && ready == _factsReady && _facts.Count > 0) return;
        (_factsMidi, _factsSoundFont, _factsReady) = (midi, soundFont, ready);
        _facts.Clear();
        _facts.Add(soundFont is null
            ? "<color=#e8b04a>No SoundFont loaded yet</color>"
            : "SoundFont <b>" + soundFont + "</b>" + (ready ? ", ready" : ", loading"));
        _facts.Add("<b>" + midi.ToString(CultureInfo.InvariantCulture) + "</b> MIDI files in the app's resources");
        _facts.Add("<b>" + (RavoVedizeGlobal.SYNO_ListSoundFont?.Count ?? 0).ToString(CultureInfo.InvariantCulture) + "</b> packaged SoundFonts");
        _facts.Add("<b>" + _systemSoundFonts + "</b> SoundFonts in " + SystemSoundFonts);
        _facts.Add("<b>" + _systemCompressedSoundFonts + "</b> SF3 files in " + SystemCompressedSoundFonts);
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        // Takes 30 % of the width within limits: 1000 gives 300, while 1200 would give 360 and is
        // held to 340.
        float side = Math.Clamp(c.Width * 0.3f, 260, SideWidth);
        Gui.BeginArea(new GuiRect(c.X, c.Y, side, c.Height));
        Gui.Label("Welcome", GuiStyle.Heading);
        Gui.Label("Sorvane is a MIDI toolkit for .NET: a SoundFont synthesizer, MIDI file players, readers and writers for SMF and SF2. Each card opens a screen that puts one part of it to work.", DemoTheme.DimParagraph);
        Gui.Space(8);
        Gui.Separator();
        Gui.Space(4);
        Gui.Label("Found", GuiStyle.Heading);
        foreach (string fact in _facts) Gui.Label(fact, FactStyle, side - 30);
        Gui.EndArea();

        float x0 = c.X + side + Gap, width = c.Width - side - Gap;
        Gui.BeginArea(new GuiRect(x0, c.Y, width, c.Height), framed: false);
        _scroll = Gui.BeginScrollView(_scroll, 0, 0);
        // The cards wrap to the width left beside the scroll bar: the view only ever scrolls down.
        float inside = Gui.AvailableWidth - 20;
        // A row of n cards has only n - 1 gaps, so one gap is added before dividing by card plus
        // gap: 840 inside gives 854 / 284, three columns, each then widened to about 270.7. A
        // narrow window still gets one column, which keeps the loop's step above zero.
        int columns = Math.Max(1, (int)((inside + Gap) / (270 + Gap)));
        float cardWidth = (inside - Gap * (columns - 1)) / columns;
        // The index is the first card of each row; the inner loop's bound lets the last row be
        // short.
        for (int i = 0; i < _cards.Count; i += columns)
        {
            Gui.BeginHorizontal();
            for (int j = i; j < Math.Min(i + columns, _cards.Count); j++) DrawCard(_cards[j], cardWidth);
            Gui.EndHorizontal();
            Gui.Space(4);
        }
        Gui.EndScrollView();
        Gui.EndArea();
    }

    private void DrawCard(ScreenInfo info, float width)
    {
        Gui.BeginPanel(width, CardHeight);
        Gui.Label(info.Category.ToUpperInvariant(), CategoryStyle);
        Gui.Label(info.Title, GuiStyle.Heading);
        Gui.Label(info.Description, DemoTheme.DimParagraph, width - 30, 0);
        // Pushes the button to the foot of the card by leaving 44 for it. A long description can
        // leave less than that, and then no space is added.
        Gui.Space(Math.Max(0, Gui.AvailableHeight - 44));
        Gui.Color = DemoTheme.Accent;
        if (Gui.Button("Open " + info.Title, 0, 36)) SwitchScene(info.Name);
        // The tint lasts until it is set again, so it goes back to white before the next card.
        Gui.Color = Tarvo.Rendering.Color.White;
        Gui.EndPanel();
    }

    /// <summary>
    /// Returns the count as text for the facts. Only the folder itself is searched, not its
    /// subfolders, and a missing or unreadable folder gives "0". The files are enumerated lazily,
    /// so Count has to run inside the try for errors met on the way to be caught.
    /// </summary>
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
}
