/*
 * Builds a touch-played instrument out of scene objects and draws its control panel. Awake creates
 * the player, the detector and the touchable shapes, which Touchable ties to the player and
 * collects in _all. Update finishes the audio set-up, forces the chosen presets once a SoundFont
 * is loaded, and refits the camera when the window changes. OnGUI refreshes the status texts,
 * applies the panel's choices and draws name tags projected from the scene. The order of _all
 * matters, because RefreshTexts uses an object's index there as its bit in a mask.
 */
using System.Numerics;
using System.Text;
using Sorvane.Demo.App;
using Sorvane.Demo.Screens.Music;
using Sorvane.Midi;
using Sorvane.Players;
using Sorvane.SoundFont;
using Sorvane.Touch;
using Tarvo;
using Tarvo.Gui;
using Tarvo.Rendering;
using static Sorvane.Touch.SYNOControlDescriptor;

namespace Sorvane.Demo.Screens.TouchMusic;

/// <summary>
/// Music played by touching 3D objects: a keyboard of keys (velocity from where the key is struck), a row of drum
/// pads, and a pad that plays a held note and bends every sounding note with the finger's position (cut-off and
/// resonance, or fine tune and vibrato), its marker showing the drag. Plays with the mouse and with several fingers.
/// </summary>
public sealed class TouchMusicScreen : DemoScreen
{
    private const float PanelWidth = 340f;
    /// <summary>
    /// These numbers also index the preset array and the player's channel list. Channel 9, counted
    /// from zero, is General MIDI's percussion channel.
    /// </summary>
    private const int KeyboardChannel = 0, PadChannel = 1, DrumChannel = 9;
    /// <summary>
    /// Fifteen white keys from note 48 make two octaves and a closing C: notes 48 to 72, 25 keys
    /// with the black ones.
    /// </summary>
    private const int LowestNote = 48, WhiteKeys = 15;
    private const float WhitePitch = 0.62f;
    private static readonly int[] DrumKeys = [36, 38, 42, 46, 39, 49];
    private static readonly string[] PadModes = ["Cut-off and resonance", "Fine tune and vibrato"];
    private static readonly Color WhiteKey = Color.FromBytes(232, 234, 240), BlackKey = Color.FromBytes(34, 36, 44);
    private static readonly Color DrumColor = Color.FromBytes(232, 176, 74), PadColor = Color.FromBytes(52, 120, 140);
    private static readonly GuiStyle TagStyle = new(FontSize: 15, Bold: true, TextColor: Color.FromBytes(240, 242, 246));
    private static readonly GuiStyle KeyTagStyle = new(FontSize: 14, TextColor: Color.FromBytes(90, 96, 110));
    private static readonly GuiStyle Small = new(FontSize: 15, TextColor: DemoTheme.Theme.TextDim, Wrap: true);
    private static readonly GuiStyle Sounding = new(FontSize: 20, Bold: true, TextColor: DemoTheme.Accent, Wrap: true);

    private readonly SynthOutput _output = new();
    private readonly List<SYNOTouchNote> _keys = [];
    private readonly List<SYNOTouchNote> _drums = [];
    /// <summary>
    /// Holds the keys first, then the drums, then the pad, in the order Awake builds them.
    /// </summary>
    private readonly List<SYNOTouchNote> _all = [];
    private readonly PresetChoices _presets = new();
    private readonly List<string> _percussionLabels = [];
    private readonly StringBuilder _text = new();
    private readonly string[] _drumLabels = new string[DrumKeys.Length];
    private RenderWorld _world = null!;
    private MidiStreamPlayer _player = null!;
    private SYNOTouchInstrument? _instrument;
    private SYNOTouchDetector _detector = null!;
    private SYNOTouchNote _padNote = null!;
    private SYNOTouchSynth _padSynth = null!;
    private bool _started;
    private int _keyboardPreset, _padPreset;
    private int _padMode;
    private int _selectedDrum;
    private bool _hover;
    /// <summary>
    /// No real mask has this value, since 32 objects fill only the low 32 bits, so the first
    /// refresh builds the text.
    /// </summary>
    private long _soundingFor = -1;
    private string _soundingText = "Nothing sounds: touch a key, a drum or the pad.";
    private Vector3 _padFor = new(-1);
    private Vector2 _fittedScreen;
    private GuiRect _fittedRegion;
    private Vector2 _scroll;
    private string _padText = "";

    /// <summary>The screen's stream player.</summary>
    public MidiStreamPlayer Player => _player;

    /// <summary>The keyboard's keys, lowest first.</summary>
    public IReadOnlyList<SYNOTouchNote> Keys => _keys;

    /// <summary>The drum pads, left to right.</summary>
    public IReadOnlyList<SYNOTouchNote> Drums => _drums;

    /// <summary>The bending pad's own note.</summary>
    public SYNOTouchNote PadNote => _padNote;

    /// <summary>The bending pad.</summary>
    public SYNOTouchSynth PadSynth => _padSynth;

    /// <inheritdoc/>
    protected override void Awake()
    {
        _world = RenderWorld.Current;
        _player = new GameObject("Touch synth").AddComponent<MidiStreamPlayer>();
        SynthSetup.BeforeStart(_player);
        _keyboardPreset = 0;
        _padPreset = 81; // a sawtooth lead: the filter is easy to hear on it
        _detector = new GameObject("Touch detector").AddComponent<SYNOTouchDetector>();
        _detector.MinMouseDistanceToDetect = 0.02f;
        foreach (MidiPercussion p in MidiPercussion.gmPercussions) _percussionLabels.Add(p.KeyNumber + "  " + p.Description);
        // The player has to exist before these calls, as Touchable hands it to each note. The pad
        // comes after the keyboard because it copies the list of keys, and ApplyPadMode needs the
        // pad's synth component.
        BuildKeyboard();
        BuildDrums();
        BuildPad();
        ApplyPadMode();
    }

    /// <summary>
    /// Makes an array indexed by channel, long enough to reach the drum channel: ten entries, where
    /// 0 and 1 hold the two choices and the others stay 0.
    /// </summary>
    private int[] Presets()
    {
        var presets = new int[DrumChannel + 1];
        presets[KeyboardChannel] = _keyboardPreset;
        presets[PadChannel] = _padPreset;
        return presets;
    }

    /// <summary>
    /// The remainder is the semitone above C: 61 % 12 is 1, a C sharp, so black; 64 % 12 is 4, an
    /// E, so white.
    /// </summary>
    private static bool Black(int note) => (note % 12) is 1 or 3 or 6 or 8 or 10;

    /// <summary>
    /// The x of the first white key's centre: half the row's span, 14 * 0.62 / 2 = 4.34, then 1.6
    /// further left to make room for the pad, which gives -5.94.
    /// </summary>
    private float KeyboardLeft => -(WhiteKeys - 1) * WhitePitch * 0.5f - 1.6f;

    private void BuildKeyboard()
    {
        int white = 0;
        // The loop counts white keys, not notes, so it ends right after the fifteenth white key
        // and adds no black key beyond it.
        for (int note = LowestNote; white < WhiteKeys; note++)
        {
            bool black = Black(note);
            // The counter holds the white keys already placed, so a black key lands halfway
            // between its neighbours: note 49 comes with white = 1 and gets -5.94 + 0.5 * 0.62 =
            // -5.63, between C at -5.94 and D at -5.32.
            float x = KeyboardLeft + (black ? white - 0.5f : white) * WhitePitch;
            // Black keys are raised by 0.2 and shorter, yet share the white keys' back edge: -0.5
            // - 0.75 and 0 - 1.25 are both -1.25. The front of the white keys stays free to touch.
            SYNOTouchNote key = black
                ? Touchable(HelperNoteLabel.LabelFromMidi(note), new Vector3(x, 0.2f, -0.5f), new Vector3(0.36f, 0.3f, 1.5f), BlackKey)
                : Touchable(HelperNoteLabel.LabelFromMidi(note), new Vector3(x, 0f, 0f), new Vector3(WhitePitch - 0.05f, 0.3f, 2.5f), WhiteKey);
            key.Channel = KeyboardChannel;
            key.DefaultNote = note;
            // Struck near the front, a key plays louder.
            key.Control.Add(new SYNOTouchControlNote { Axe = TouchAxe.Z, Control = TouchControlNote.Velocity, Min = 45, Max = 127 });
            _keys.Add(key);
            if (!black) white++;
        }
    }

    private void BuildDrums()
    {
        for (int i = 0; i < DrumKeys.Length; i++)
        {
            // Pads 1.8 wide every 2.2 units leave gaps of 0.4. DrawTags relies on the same 2.2
            // when it measures the room for a name.
            SYNOTouchNote drum = Touchable("Drum " + (i + 1), new Vector3(KeyboardLeft + 0.5f + i * 2.2f, 0f, -2.6f), new Vector3(1.8f, 0.25f, 1.2f), DrumColor);
            drum.Channel = DrumChannel;
            drum.DefaultNote = DrumKeys[i];
            drum.Control.Add(new SYNOTouchControlNote { Axe = TouchAxe.Z, Control = TouchControlNote.Velocity, Min = 60, Max = 127 });
            _drums.Add(drum);
            _drumLabels[i] = "Drum " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void BuildPad()
    {
        // Comes to 5.26, so the 3.2 wide pad starts at 3.66, clear of the last white key, which
        // ends near 3.03.
        float x = KeyboardLeft + WhiteKeys * WhitePitch + 1.9f;
        _padNote = Touchable("Pad", new Vector3(x, 0f, 0.3f), new Vector3(3.2f, 0.12f, 3.2f), PadColor);
        _padNote.Channel = PadChannel;
        _padNote.DefaultNote = 55;
        _padNote.DefaultVelocity = 100;
        _padSynth = _padNote.gameObject.AddComponent<SYNOTouchSynth>();
        var marker = new GameObject("Pad marker");
        marker.Transform.Position = new Vector3(x, 0.3f, 0.3f);
        ShapeRenderer dot = marker.AddComponent<ShapeRenderer>();
        dot.Kind = ShapeKind.Sphere;
        dot.Size = new Vector3(0.36f);
        dot.Color = Color.FromBytes(250, 250, 250);
        // The marker lies over the pad, so it is kept out of collisions.
        dot.Collides = false;
        _padSynth.Pointer = marker;
        _padSynth.MidiStream = _player;
        // The pad bends its own note and every note of the keyboard.
        _padSynth.TouchNote.Add(_padNote);
        // The keys are copied into the pad's list at this moment, so a key created later would not
        // be bent. The drums are not in the list.
        _padSynth.TouchNote.AddRange(_keys);
    }

    private SYNOTouchNote Touchable(string name, Vector3 at, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        ShapeRenderer shape = go.AddComponent<ShapeRenderer>();
        shape.Size = size;
        shape.Color = color;
        SYNOTouchNote note = go.AddComponent<SYNOTouchNote>();
        note.MidiStream = _player;
        // Registration here is what includes an object in the sounding text and in the stopping of
        // notes when the screen is destroyed.
        _all.Add(note);
        return note;
    }

    private void ApplyPadMode()
    {
        // The previous mode's two controls have to go first, or both modes would act on the notes
        // together.
        _padSynth.Control.Clear();
        // Values in 0..1 of each generator's range; the far side of the pad (up on the screen) gives more.
        if (_padMode == 0)
        {
            _padSynth.Control.Add(new SYNOTouchControlSynth { Axe = TouchAxe.X, Control = TouchControlSynth.LowFilterFrequency, Min = 0.3f, Max = 1f });
            // Min is larger than Max on purpose: the Z ratio grows towards the viewer, so the
            // reversed range gives 0.25 at the far edge and 0 at the near one.
            _padSynth.Control.Add(new SYNOTouchControlSynth { Axe = TouchAxe.Z, Control = TouchControlSynth.LowFilterQFactor, Min = 0.25f, Max = 0f });
        }
        else
        {
            _padSynth.Control.Add(new SYNOTouchControlSynth { Axe = TouchAxe.X, Control = TouchControlSynth.FineTune, Min = 0f, Max = 1f });
            // Reversed in the same way. The panel's text counts 0.5 as no vibrato and 0.505 as 120
            // cents, so a tiny span of the range is enough.
            _padSynth.Control.Add(new SYNOTouchControlSynth { Axe = TouchAxe.Z, Control = TouchControlSynth.VibratoPitch, Min = 0.505f, Max = 0.5f });
        }
        // Forgets the last ratio shown, so that the text is rewritten for the new mode even if the
        // finger has not moved.
        _padFor = new Vector3(-1);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!_started)
        {
            _started = true;
            SynthSetup.AfterStart(_player);
            _output.Open(_player);
        }
        _presets.Refresh();
        // The instruments are forced once there are presets to force: the touch instrument starts with the SoundFont.
        if (_instrument is null && RavoVedizeGlobal.SYNO_SoundFontLoaded)
        {
            _instrument = _player.gameObject.AddComponent<SYNOTouchInstrument>();
            // Takes the presets chosen so far, including any picked while the player had no
            // channels yet; later picks go straight to the channel in PresetRow.
            _instrument.Instruments = Presets();
        }
        _detector.MouseDetectionWithoutButton = _hover;
        PlaceCamera();
    }

    // The camera looks down at the scene from the front and stands back just enough for the scene to fill the
    // part of the window beside the panel, whatever the window's size.
    private void PlaceCamera()
    {
        _world.Background = Color.FromBytes(26, 29, 38);
        Vector2 screen = Gui.ScreenSize;
        GuiRect c = Content;
        // The lower limit of 100 keeps both sides positive in a very small window, as the fit
        // below divides by them.
        var region = new GuiRect(c.X + PanelWidth + 60, c.Y + 30, Math.Max(100, c.Width - PanelWidth - 100), Math.Max(100, c.Height - 50));
        // The fit is repeated only when the window or the free region has changed; otherwise the
        // camera keeps its place.
        if (screen == _fittedScreen && region == _fittedRegion) return;
        _fittedScreen = screen;
        _fittedRegion = region;
        Camera camera = _world.Camera;
        camera.FieldOfView = 45f;
        Vector3 direction = Vector3.Normalize(new Vector3(0f, 13f, 8f));
        // The box to fit runs from the first key's left edge to the pad's right edge, the pad
        // being 3.2 wide. Moving or resizing the scene's objects means adjusting these bounds and
        // the two depths below.
        float left = KeyboardLeft - WhitePitch * 0.5f, right = _padNote.Transform.Position.X + 1.6f;
        float back = -3.5f, front = 1.9f;
        Vector3 target = new((left + right) * 0.5f, 0f, (back + front) * 0.5f);
        float distance = 15f;
        Span<Vector3> corners = stackalloc Vector3[8];
        // The three low bits of i choose a side each: i = 5 is binary 101, so right, bottom and
        // front.
        for (int i = 0; i < 8; i++) corners[i] = new Vector3((i & 1) == 0 ? left : right, (i & 2) == 0 ? 0f : 0.3f, (i & 4) == 0 ? back : front);
        // Perspective makes one correction inexact, since moving or backing off changes the
        // projected shape, so the fit is refined over several passes.
        for (int pass = 0; pass < 12; pass++)
        {
            camera.Target = target;
            camera.Position = target + direction * distance;
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (Vector3 corner in corners)
            {
                if (!camera.WorldToScreenPoint(corner, screen, out Vector2 p)) continue;
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            Vector2 size = max - min, centre = (min + max) * 0.5f;
            // If no corner projects, min stays above max and the size is negative; stopping here
            // avoids dividing by it.
            if (size.X <= 0 || size.Y <= 0) break;
            // Turns the pixel error into scene units by the box's own scale: with 13.11 units
            // spanning 655 pixels, a centre 100 pixels too far left moves the target about 2 units
            // left, which shifts the picture right.
            target.X -= (region.X + region.Width * 0.5f - centre.X) * (right - left) / size.X;
            target.Z -= (region.Y + region.Height * 0.5f - centre.Y) * (front - back) / size.Y;
            // A scene 1.5 times too large for the region moves the camera 1.5 times further away.
            // The tighter of the two directions decides, and the clamp limits one pass to halving
            // or doubling.
            distance *= Math.Clamp(Math.Max(size.X / region.Width, size.Y / region.Height), 0.5f, 2f);
        }
    }

    private void RefreshTexts()
    {
        long mask = 0;
        // One bit stands for each touchable that holds an event. A long has room for 64 and a
        // larger shift count would wrap round, so _all must not outgrow that.
        for (int i = 0; i < _all.Count; i++) if (_all[i].synoEvent is not null) mask |= 1L << i;
        // The string is rebuilt only when the set of sounding objects changes, not on every GUI
        // pass.
        if (mask != _soundingFor)
        {
            _soundingFor = mask;
            _text.Clear();
            for (int i = 0; i < _all.Count; i++)
            {
                if ((mask & (1L << i)) == 0) continue;
                if (_text.Length > 0) _text.Append(", ");
                SYNOTouchNote n = _all[i];
                // Drums are named by their current percussion sound, as it can be changed in the
                // panel; keys and pad use their object's name.
                _text.Append(n.Channel == DrumChannel ? MidiPercussion.NameOf(n.DefaultNote) : n.Name);
            }
            _soundingText = _text.Length == 0 ? "Nothing sounds: touch a key, a drum or the pad." : "Sounding: " + _text;
        }
        Vector3 r = _padNote.RatioCurrent;
        if (r != _padFor)
        {
            _padFor = r;
            float x = Math.Clamp(r.X, 0f, 1f), z = Math.Clamp(r.Z, 0f, 1f);
            // Repeats the ranges set in ApplyPadMode, so the two have to change together. At x =
            // 0.5 and z = 0 it shows a cut-off of 65% and a resonance of 25%; in the other mode
            // the same point shows 0 and 120 cents.
            _padText = _padMode == 0
                ? FormattableString.Invariant($"Cut-off {100 * (0.3f + 0.7f * x):0}%   resonance {100 * 0.25f * (1 - z):0}%")
                : FormattableString.Invariant($"Fine tune {-99 + 198 * x:+0;-0;0} cents   vibrato {120 * 0.005f * 200 * (1 - z):0} cents");
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // Held notes are stopped before the output is disposed of.
        foreach (SYNOTouchNote n in _all) n.StopNote();
        _output.Dispose();
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        // The detector runs after this screen in a frame: the texts follow in the GUI pass.
        RefreshTexts();
        GuiRect c = Content;
        Gui.BeginArea(new GuiRect(c.X, c.Y, PanelWidth, c.Height));
        _scroll = Gui.BeginScrollView(_scroll);
        Gui.Label("Touch music", GuiStyle.Heading);
        Gui.Label("Play the keys, the drums and the pad with the mouse or with several fingers at once. Struck near the front, a key sounds louder. The pad plays a note and bends every sounding note.", Small, PanelWidth - 56);
        Gui.Space(4);
        Gui.Label(_soundingText, Sounding, PanelWidth - 56);
        Gui.Label(_padText, DemoTheme.Dim);
        Gui.Space(6);
        Gui.Label("Instruments", GuiStyle.Heading);
        _keyboardPreset = PresetRow("Keys", _keyboardPreset, KeyboardChannel);
        _padPreset = PresetRow("Pad", _padPreset, PadChannel);
        Gui.BeginHorizontal();
        Gui.Label(_drumLabels[_selectedDrum], null, 56);
        // The row number is the key's distance from FirstKey, so the labels must be in key order
        // without gaps, starting at that key.
        int pickedDrum = Gui.DropDown(_drums[_selectedDrum].DefaultNote - MidiPercussion.FirstKey, _percussionLabels, 226);
        if (pickedDrum >= 0 && pickedDrum != _drums[_selectedDrum].DefaultNote - MidiPercussion.FirstKey)
            _drums[_selectedDrum].DefaultNote = MidiPercussion.FirstKey + pickedDrum;
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        // Picking a number only changes which drum the list above edits; it plays nothing.
        for (int i = 0; i < _drums.Count; i++)
            if (Gui.Selectable((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), i == _selectedDrum, 34)) _selectedDrum = i;
        Gui.EndHorizontal();
        Gui.Space(6);
        Gui.Label("Pad", GuiStyle.Heading);
        int mode = Gui.DropDown(_padMode, PadModes, 282);
        if (mode >= 0 && mode != _padMode)
        {
            _padMode = mode;
            ApplyPadMode();
        }
        _hover = Gui.Toggle(_hover, "Play by hovering (no button)");
        Gui.EndScrollView();
        Gui.EndArea();
        // Drawn after the panel's area is closed, because the tags are placed by screen positions
        // all over the window.
        DrawTags();
    }

    /// <summary>
    /// Returns the preset to keep, which the caller stores back in its field; a new pick is also
    /// forced on the given channel.
    /// </summary>
    private int PresetRow(string label, int preset, int channel)
    {
        Gui.BeginHorizontal();
        Gui.Label(label, null, 56);
        // Gives -1 while the list does not contain the preset, and the row then has no valid
        // selection.
        int index = _presets.Numbers.IndexOf(preset);
        int picked = Gui.DropDown(index, _presets.Labels, 226);
        Gui.EndHorizontal();
        // No pick, the same pick or a row beyond the list leaves the caller's preset as it was.
        if (picked < 0 || picked == index || picked >= _presets.Numbers.Count) return preset;
        int chosen = _presets.Numbers[picked];
        // Without a channel list the pick is still returned and stored, and Presets passes it on
        // when the instrument is created.
        if (_player.SYNO_Channels?[channel] is { } ch)
        {
            // The write holds the player's lock, so it cannot interleave with other code that
            // locks the same object.
            lock (_player) ch.ForcedPreset = chosen;
        }
        return chosen;
    }

    // Names over the drums and under the pad, where the camera shows them.
    private void DrawTags()
    {
        Vector2 screen = Gui.ScreenSize;
        for (int i = 0; i < _drums.Count; i++)
        {
            Vector3 at = _drums[i].Transform.Position;
            string name = MidiPercussion.NameOf(_drums[i].DefaultNote);
            // A name wider than the room between two drums on screen goes on two lines.
            int space = name.LastIndexOf(' ');
            // The two points lie 1.1 to either side, half the drums' spacing, so their distance on
            // screen is one drum's room. A character is estimated at 7.6 pixels: a name of 20
            // needs 152. A name without a space stays on one line.
            if (space > 0 && _world.Camera.WorldToScreenPoint(at + new Vector3(-1.1f, 0, -0.6f), screen, out Vector2 l)
                && _world.Camera.WorldToScreenPoint(at + new Vector3(1.1f, 0, -0.6f), screen, out Vector2 r) && name.Length * 7.6f > r.X - l.X)
            {
                // Only the last word goes on the lower line: "Low Floor Tom" becomes "Low Floor"
                // with "Tom" 17 pixels beneath it.
                Tag(at + new Vector3(0, 0.15f, -0.85f), name[(space + 1)..], screen);
                Tag(at + new Vector3(0, 0.15f, -0.85f), name[..space], screen, null, -17);
            }
            else
            {
                Tag(at + new Vector3(0, 0.15f, -0.85f), name, screen);
            }
        }
        // Only the Cs, notes 48, 60 and 72, get a name, near their front edge where no black key
        // covers them.
        foreach (SYNOTouchNote key in _keys)
            if (key.DefaultNote % 12 == 0) Tag(key.Transform.Position + new Vector3(0, 0.2f, 1.0f), key.Name, screen, KeyTagStyle);
        Tag(_padNote.Transform.Position + new Vector3(0, 0, 1.9f), _padMode == 0 ? "cut-off →   resonance ↑" : "fine tune →   vibrato ↑", screen);
    }

    private void Tag(Vector3 world, string text, Vector2 screen, GuiStyle? style = null, float dy = 0)
    {
        // A point the camera cannot project gets no tag.
        if (!_world.Camera.WorldToScreenPoint(world, screen, out Vector2 p)) return;
        // Centres the text by estimate, at 3.6 pixels per half character: ten characters start 36
        // pixels left of the point. A negative dy moves the text up.
        Gui.DrawText(new Vector2(p.X - text.Length * 3.6f, p.Y - 8 + dy), text, style ?? TagStyle);
    }
}
