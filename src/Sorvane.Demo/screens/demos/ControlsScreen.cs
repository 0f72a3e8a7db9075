/*
 * Shows the toolkit's controls with live values behind them. The fields hold the state: OnGUI
 * passes each value to its control and stores what comes back, so controls that share a field,
 * such as the two loop toggles, follow each other. Update turns mouse, touch and keyboard state
 * into the text that OnGUI prints. It rebuilds the mouse line only when something in it changed,
 * and scans the keys only while one is down or was down at the last scan.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Sorvane.Demo.App;
using Tarvo.Gui;
using Tarvo.Input;
using Tarvo.Rendering;

namespace Sorvane.Demo.Screens.Demos;

/// <summary>The GUI toolkit's controls side by side, rich text and scaling, and the live input state.</summary>
public sealed class ControlsScreen : DemoScreen
{
    private static readonly string[] Instruments = ["Acoustic Grand Piano", "Electric Piano 1", "Vibraphone", "Church Organ", "Nylon Guitar", "Violin", "Trumpet", "Flute"];
    private static readonly GuiStyle Caption = new(FontSize: 16, TextColor: DemoTheme.Theme.TextDim);
    private readonly StringBuilder _sb = new();
    private Vector2 _scroll;
    private bool _loop = true;
    private bool _highlight;
    private string _name = "My song";
    private int _tempo = 120;
    private float _volume = 0.8f;
    private float _pan = 0.5f;
    private float _fader = 0.6f;
    private int _instrument;
    private int _clicks;
    /// <summary>
    /// Kept as text so that the string is built on a click and not on every frame.
    /// </summary>
    private string _clicksLabel = "Clicked 0 times";
    private string _inputText = "";
    private string _keysText = "Keys held: none";
    private string _typed = "";
    private bool _keysHeld;
    /// <summary>
    /// The input state that _inputText was last built from.
    /// </summary>
    private (Vector2, bool, bool, bool, int, bool) _inputFor;

    /// <inheritdoc/>
    protected override void Update()
    {
        InputState input = InputState.Current;
        // Keeps the last 40 characters typed outside the GUI: with 39 held and 3 new ones the
        // joined text has 42, and the slice starts at 2.
        if (input.InputString.Length > 0 && !input.KeyboardTakenByGui)
            _typed = (_typed + input.InputString)[Math.Max(0, _typed.Length + input.InputString.Length - 40)..];
        // Gathers the values the line shows into one tuple, so that a single comparison tells
        // whether the text is out of date.
        var shown = (input.MousePosition, input.GetMouseButton(0), input.GetMouseButton(1), input.GetMouseButton(2), input.TouchCount, input.PointerOverGui);
        if (shown != _inputFor)
        {
            _inputFor = shown;
            _inputText = string.Create(CultureInfo.InvariantCulture,
                $"Mouse {input.MousePosition.X:0}, {input.MousePosition.Y:0}   buttons {(shown.Item2 ? "L" : "-")}{(shown.Item3 ? "R" : "-")}{(shown.Item4 ? "M" : "-")}   touches {input.TouchCount}   over GUI {(input.PointerOverGui ? "yes" : "no")}");
        }
        // _keysHeld lets one more scan run after the last key is released; without it the text
        // would go on naming that key.
        if (!input.AnyKeyDown && !_keysHeld) return;
        _sb.Clear();
        foreach (KeyCode key in Enum.GetValues<KeyCode>())
            if (key != KeyCode.None && input.GetKey(key)) _sb.Append(key).Append(' ');
        _keysHeld = _sb.Length > 0;
        _keysText = _keysHeld ? "Keys held: " + _sb : "Keys held: none";
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        float half = (c.Width - DemoTheme.Margin) / 2;
        Gui.BeginArea(new GuiRect(c.X, c.Y, half, c.Height));
        _scroll = Gui.BeginScrollView(_scroll);
        Gui.Label("Controls", GuiStyle.Heading);
        Gui.BeginHorizontal();
        // The tint is meant for the Play button alone, so it is set back to white before the
        // toggles are drawn.
        Gui.Color = _highlight ? DemoTheme.Accent : Color.White;
        if (Gui.Button("Play", 110, 38))
        {
            _clicks++;
            _clicksLabel = "Clicked " + _clicks.ToString(CultureInfo.InvariantCulture) + (_clicks == 1 ? " time" : " times");
        }
        Gui.Color = Color.White;
        _highlight = Gui.Toggle(_highlight, "Highlight");
        _loop = Gui.Toggle(_loop, "Loop");
        Gui.EndHorizontal();
        Gui.Label(_clicksLabel, Caption);
        Gui.Space(6);
        // Row opens a horizontal group and leaves it open for the control; each call needs its own
        // EndHorizontal.
        Row("Name");
        _name = Gui.TextField(_name, 260);
        Gui.EndHorizontal();
        Row("Tempo");
        // The clamp works on what the field returns, so an entry of 0 becomes 1 and 1500 becomes
        // 999.
        _tempo = Math.Clamp(Gui.IntField(_tempo, 90), 1, 999);
        Gui.Label("bpm", Caption);
        Gui.EndHorizontal();
        Row("Volume");
        _volume = Gui.Slider(_volume, 0f, 1f, 260);
        Gui.EndHorizontal();
        Row("Pan");
        _pan = Gui.Slider(_pan, 0f, 1f, 260, "%.2f");
        Gui.EndHorizontal();
        Row("Instrument");
        _instrument = Gui.DropDown(_instrument, Instruments, 260);
        Gui.EndHorizontal();
        Row("Progress");
        // The bar mirrors the volume slider: 0.8 fills it to four fifths and reads "80 %".
        Gui.ProgressBar(_volume, (_volume * 100).ToString("0", CultureInfo.InvariantCulture) + " %", 260);
        Gui.EndHorizontal();
        Gui.Space(6);
        Gui.BeginHorizontal();
        _fader = Gui.VerticalSlider(_fader, 0f, 1f, 28, 110);
        Gui.BeginVertical();
        Gui.Label("A vertical fader beside a column of selectable rows:", Caption);
        // These rows and the drop-down share _instrument. An index of 3 or more, picked in the
        // drop-down, leaves all three rows unselected.
        for (int i = 0; i < 3; i++)
            if (Gui.Selectable(Instruments[i], _instrument == i, 300)) _instrument = i;
        Gui.EndVertical();
        Gui.EndHorizontal();
        Gui.EndScrollView();
        Gui.EndArea();

        // The scaled panel has the bottom of the right column to itself: the column above stops short of it.
        const float scale = 1.5f, height = 132f;
        // Leaves room for the scaled panel and a margin below, but never gets shorter than 60 in a
        // low window.
        Gui.BeginArea(new GuiRect(c.X + half + DemoTheme.Margin, c.Y, half, MathF.Max(60, c.Height - height - DemoTheme.Margin)));
        Gui.Label("Rich text", GuiStyle.Heading);
        Gui.Label("Plain, <b>bold</b>, <color=#e8b04a>amber</color>, <color=red>red</color> and <b><color=#34b29a>bold teal</color></b>.");
        Gui.Label("Tags that are not known stay as text: <i>like this</i>.", Caption);
        Gui.Space(6);
        Gui.Label("Input", GuiStyle.Heading);
        Gui.Label(_inputText, GuiStyle.Mono);
        Gui.Label(_keysText, GuiStyle.Mono);
        Gui.Label("Typed: " + _typed, GuiStyle.Mono);
        Gui.EndArea();

        // The same controls drawn at 1.5 times their size, scaled around the top-left corner of their panel.
        var scaled = new GuiRect(c.X + half + DemoTheme.Margin, c.Y + c.Height - height, half / scale, height / scale);
        // The rectangle's size was divided by the scale, so 132 / 1.5 = 88 units of height are
        // drawn as 132 again. With its own corner as the pivot, the panel grows without moving.
        Gui.ScaleAroundPivot(new Vector2(scale, scale), scaled.Position);
        Gui.BeginArea(scaled);
        Gui.Label("GUI scale 1.5", GuiStyle.Heading);
        Gui.BeginHorizontal();
        Gui.Button("Scaled button");
        _loop = Gui.Toggle(_loop, "Loop (scaled)");
        Gui.EndHorizontal();
        Gui.EndArea();
        Gui.ResetStyle();
    }

    /// <summary>
    /// Starts a labelled line with a 110-wide label, so that the controls line up. The caller adds
    /// the control and closes the group.
    /// </summary>
    private static void Row(string label)
    {
        Gui.BeginHorizontal();
        Gui.Label(label, null, 110);
    }
}
