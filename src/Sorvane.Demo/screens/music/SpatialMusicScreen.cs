/*
 * Plays a MIDI file through a spatializer with one synthesizer copy per channel, and lets the user
 * move the sound sources and the listener by hand. Awake builds the spatializer, Start builds the
 * scene, and Update waits until 16 copies exist before it places them in a ring and gives each a
 * sphere. From then on a copy's transform is the source of its channel's position: dragging moves
 * the copy, and Update moves the sphere to it. Copies, spheres, labels and colours share the
 * zero-based channel number as their index.
 */
using System.Globalization;
using System.Numerics;
using Sorvane.Demo.App;
using Sorvane.Players;
using Sorvane.SoundFont;
using Sorvane.Synth;
using Tarvo;
using Tarvo.Audio;
using Tarvo.Gui;
using Tarvo.Input;
using Tarvo.Rendering;
using Tarvo.Time;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// A MIDI file played by a spatializer: each of its 16 channels is a sphere in the scene, labelled with its
/// instrument, that sounds from where it stands. Drag a sphere (or the listener, the white cube) with the mouse;
/// move the listener with the arrow keys or W A S D. The panel shows each channel's level as the listener hears it.
/// </summary>
public sealed class SpatialMusicScreen : DemoScreen
{
    private const int Channels = 16;
    private const float PanelWidth = 340f;
    private const float Radius = 5.5f;
    /// <summary>
    /// Spheres and listener share this height, so a drag can be solved as a ray meeting one
    /// horizontal plane.
    /// </summary>
    private const float Height = 0.5f;
    private const float ListenerSpeed = 4f;

    private MidiSpatializer _master = null!;
    private readonly ShapeRenderer?[] _spheres = new ShapeRenderer?[Channels];
    private readonly string[] _labels = new string[Channels];
    private readonly string[] _rowLabels = new string[Channels];
    private readonly Color[] _colors = new Color[Channels];
    private ShapeRenderer _listenerShape = null!;
    private Transform? _listener;
    /// <summary>
    /// Where the listener stood before Start moved it; OnDestroy puts it back, since the listener
    /// may belong to the scene and outlive this screen.
    /// </summary>
    private Vector3 _listenerWas;
    /// <summary>
    /// True while the copies stand in their places and have spheres. "Reset places" clears it, and
    /// the next Update with 16 copies places them again.
    /// </summary>
    private bool _placed;
    private bool _autoPlayed;
    private int _dragging = -2; // -2 nothing, -1 the listener, 0..15 a channel
    private int _midiIndex;
    private string[] _midiNames = [];
    private string _status = "Waiting for the SoundFont…";
    private double _textAt;

    /// <summary>The spatializer that plays the file.</summary>
    internal MidiSpatializer Master => _master;

    /// <inheritdoc/>
    protected override void Awake()
    {
        var go = new GameObject("Spatial music");
        // The object stays inactive while the component is added and set up, so the settings are
        // in place when it is activated below.
        go.SetActive(false);
        _master = go.AddComponent<MidiSpatializer>();
        SynthSetup.BeforeStart(_master);
        _master.SYNO_MaxSpatialSynth = Channels;
        _master.SYNO_ModeSpatializer = ModeSpatializer.Channel;
        _master.maxDistance = 80f;
        _master.SYNO_MidiAutoRestart = true;
        go.SetActive(true);
        for (int i = 0; i < Channels; i++)
        {
            // An empty string, not null: OnGUI reads the label's length before a name has arrived.
            _labels[i] = "";
            _rowLabels[i] = Row(i, "");
            _colors[i] = Hue(i / (float)Channels);
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        var world = RenderWorld.Current;
        world.Background = Color.FromBytes(22, 25, 33);
        world.Camera.Position = new Vector3(-3.2f, 13f, 10.5f);
        world.Camera.Target = new Vector3(-3.2f, 0f, 0.4f);
        var floor = new GameObject("Floor").AddComponent<ShapeRenderer>();
        floor.Kind = ShapeKind.Plane;
        floor.Size = new Vector3(26, 1, 18);
        floor.Color = Color.FromBytes(38, 42, 54);
        floor.Collides = false;
        var ring = new GameObject("Ring").AddComponent<LineRenderer>();
        // 65 points for 64 segments: the last point, at a full turn, falls on the first and closes
        // the circle.
        ring.PositionCount = 65;
        ring.Width = 1.5f;
        ring.StartColor = ring.EndColor = Color.FromBytes(70, 78, 98);
        for (int i = 0; i <= 64; i++)
        {
            float a = i * MathF.PI * 2 / 64;
            ring.SetPosition(i, new Vector3(MathF.Cos(a) * Radius, 0.02f, MathF.Sin(a) * Radius));
        }

        _listener = AudioListener.Current?.Transform;
        if (_listener is null)
        {
            var ears = new GameObject("Listener");
            ears.AddComponent<AudioListener>();
            _listener = ears.Transform;
        }
        _listenerWas = _listener.Position;
        _listener.Position = new Vector3(0, Height, 0);
        _listenerShape = new GameObject("Listener shape").AddComponent<ShapeRenderer>();
        _listenerShape.Kind = ShapeKind.Cube;
        _listenerShape.Size = new Vector3(0.7f);
        _listenerShape.Color = Color.FromBytes(235, 235, 240);
        // A null entry becomes "" and is not dropped, so a position in this array stays the index
        // that Play gives to the spatializer.
        _midiNames = [.. (RavoVedizeGlobal.SYNO_ListMidi ?? []).Select(m => m?.Label ?? "")];
        // A band spreads its parts over many channels: the best first piece for this screen.
        _midiIndex = Math.Max(0, Array.FindIndex(_midiNames, n => n.Contains("Band", StringComparison.OrdinalIgnoreCase)));
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var copies = MidiSynth.SpatialSynths;
        if (!_placed && copies.Count >= Channels) PlaceCopies(copies);
        if (_placed && !_autoPlayed && Shell is { AutoPlay: true } && RavoVedizeGlobal.SYNO_SoundFontLoaded)
        {
            _autoPlayed = true;
            Play();
        }
        // Input comes before the sphere loop, so a sphere or the listener's cube follows a move
        // within the same Update.
        MoveListener();
        Drag(copies);
        if (!_placed) return;
        for (int i = 0; i < Channels; i++)
        {
            var sphere = _spheres[i];
            if (sphere is null || i >= copies.Count) continue;
            var copy = copies[i];
            sphere.Transform.Position = copy.Transform.Position;
            float level = copy.CoreAudioSource?.Level ?? 0f;
            // The glow is full from a level of about 0.083 (1 / 12); a level of 0.04 gives 0.48.
            float glow = Math.Clamp(level * 12f, 0f, 1f);
            // At rest the colour is mixed 55 % towards grey; the glow brings back the channel's
            // full colour while the size grows from 0.8 to 1.3.
            sphere.Color = Color.Lerp(Color.Lerp(_colors[i], Color.FromBytes(60, 64, 78), 0.55f), _colors[i], glow);
            sphere.Size = new Vector3(0.8f + 0.5f * glow);
        }
        _listenerShape.Transform.Position = _listener!.Position;
        double now = Clock.Current.RealtimeSinceStartup;
        if (now - _textAt >= 0.25)
        {
            _textAt = now;
            RefreshTexts(copies);
        }
    }

    private void PlaceCopies(List<MidiSynth> copies)
    {
        _placed = true;
        for (int i = 0; i < Channels; i++)
        {
            // Starts a quarter turn back, at negative Z, and steps by 22.5 degrees: index 0 lands
            // at (0, 0.5, -5.5) and index 4 at (5.5, 0.5, 0).
            float a = -MathF.PI / 2 + i * MathF.PI * 2 / Channels;
            copies[i].Transform.Position = new Vector3(MathF.Cos(a) * Radius, Height, MathF.Sin(a) * Radius);
            // Full level up to 3 units, so the ring is heard well and a sphere dragged away fades clearly.
            if (copies[i].CoreAudioSource is { } source) source.MinDistance = 3f;
            var sphere = new GameObject("Channel " + (i + 1)).AddComponent<ShapeRenderer>();
            sphere.Kind = ShapeKind.Sphere;
            sphere.Size = new Vector3(0.8f);
            sphere.Color = _colors[i];
            sphere.Transform.Position = copies[i].Transform.Position;
            _spheres[i] = sphere;
        }
    }

    private void MoveListener()
    {
        var input = InputState.Current;
        var move = Vector3.Zero;
        if (input.GetKey(KeyCode.LeftArrow) || input.GetKey(KeyCode.A)) move.X -= 1;
        if (input.GetKey(KeyCode.RightArrow) || input.GetKey(KeyCode.D)) move.X += 1;
        if (input.GetKey(KeyCode.UpArrow) || input.GetKey(KeyCode.W)) move.Z -= 1;
        if (input.GetKey(KeyCode.DownArrow) || input.GetKey(KeyCode.S)) move.Z += 1;
        // The zero test matters because normalizing a zero vector, as when opposite keys cancel
        // out, gives NaN. Normalizing keeps a diagonal at the same 4 units per second as a
        // straight move.
        if (move != Vector3.Zero && _listener is not null)
            _listener.Position = Clamp(_listener.Position + Vector3.Normalize(move) * ListenerSpeed * Clock.Current.DeltaTime);
    }

    private void Drag(List<MidiSynth> copies)
    {
        var input = InputState.Current;
        for (int t = 0; t < input.TouchCount; t++)
        {
            var touch = input.GetTouch(t);
            var ray = Physics.ScreenPointToRay(touch.Position, Gui.ScreenSize);
            if (touch.Phase == TouchPhase.Began)
            {
                // A new touch first drops the drag in progress, so a touch on the panel or on
                // empty space leaves nothing held.
                _dragging = -2;
                if (input.PointerOverGui || !Physics.Raycast(ray, out RaycastHit hit)) continue;
                if (ReferenceEquals(hit.Shape.Owner, _listenerShape)) _dragging = -1;
                else _dragging = Array.FindIndex(_spheres, s => ReferenceEquals(s, hit.Shape.Owner));
                if (_dragging < -1) _dragging = -2;
            }
            else if (touch.Phase is TouchPhase.Moved or TouchPhase.Stationary && _dragging > -2 && MathF.Abs(ray.Direction.Y) > 1e-4f)
            {
                // Distance along the ray to the plane at Height. From a camera at Y 13 with a
                // direction Y of -0.8 it is (0.5 - 13) / -0.8 = 15.625. Zero or less means the
                // plane is not ahead of the ray, and the touch is ignored.
                float d = (Height - ray.Origin.Y) / ray.Direction.Y;
                if (d <= 0) continue;
                var at = Clamp(ray.Origin + ray.Direction * d);
                if (_dragging == -1) _listener!.Position = at;
                else if (_dragging < copies.Count) copies[_dragging].Transform.Position = at;
            }
            else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _dragging = -2;
            }
        }
    }

    /// <summary>
    /// The floor is 26 by 18, so these limits stop half a unit inside its edges. Y is replaced by
    /// Height, which keeps what is moved on the drag plane.
    /// </summary>
    private static Vector3 Clamp(Vector3 p) => new(Math.Clamp(p.X, -12.5f, 12.5f), Height, Math.Clamp(p.Z, -8.5f, 8.5f));

    private void Play()
    {
        if (!RavoVedizeGlobal.SYNO_SoundFontLoaded) return;
        if (_midiNames.Length > 0) _master.SYNO_MidiIndex = Math.Clamp(_midiIndex, 0, _midiNames.Length - 1);
        _master.SYNO_Play();
    }

    private void RefreshTexts(List<MidiSynth> copies)
    {
        for (int i = 0; i < Channels && i < copies.Count; i++)
        {
            // Copy i is read at its own channel i. A missing channel, or one with no notes, gives
            // an empty name, which Row shows as a dash.
            string name = copies[i].Channels?[i]?.PresetName ?? "";
            if (copies[i].Channels?[i]?.NoteCount is null or 0) name = "";
            if (name == _labels[i]) continue;
            _labels[i] = name;
            _rowLabels[i] = Row(i, name);
        }
        _status = !RavoVedizeGlobal.SYNO_SoundFontLoaded ? "Waiting for the SoundFont…"
            : _master.SYNO_IsPlaying ? "Playing " + (_master.SYNO_MidiName ?? "") : "Stopped: press Play.";
    }

    // A bright colour of the given hue (0..1) for a channel.
    private static Color Hue(float h)
    {
        // The three parts are one curve read a third of a turn apart. Hue 0 gives about (0.35,
        // 0.95, 0.35), a green, and hue 2/3 a red.
        float r = Part(h + 1f / 3), g = Part(h), b = Part(h - 1f / 3);
        return new Color(0.35f + 0.6f * r, 0.35f + 0.6f * g, 0.35f + 0.6f * b);
    }

    private static float Part(float h)
    {
        // Wraps the hue into 0..1, so -1/3 reads as 2/3. The curve is 1 near both ends, 0 in the
        // middle third and sloped between: 0.25 gives |1.5 - 3| - 1 = 0.5.
        h -= MathF.Floor(h);
        return Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
    }

    private static readonly GuiStyle RowStyle = new(FontSize: 13);

    private static string Row(int channel, string name)
    {
        if (name.Length > 16) name = name[..15] + "…";
        return string.Create(CultureInfo.InvariantCulture, $"{channel + 1,2}  {(name.Length == 0 ? "—" : name)}");
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        Gui.BeginArea(new GuiRect(c.X, c.Y, PanelWidth, c.Height));
        Gui.Label("Spatial music", GuiStyle.Heading);
        Gui.Label("Each channel sounds from its sphere. Drag the spheres or the white listener; arrow keys or W A S D move the listener.", DemoTheme.DimParagraph);
        Gui.Space(4);
        if (_midiNames.Length > 0) _midiIndex = Gui.DropDown(_midiIndex, _midiNames, PanelWidth - 24);
        Gui.BeginHorizontal();
        if (Gui.Button("Play", 90)) Play();
        if (Gui.Button("Stop", 90)) _master.SYNO_Stop(true, 0);
        if (Gui.Button("Reset places", 130) && _placed)
        {
            // Clearing the flag makes a later Update run PlaceCopies, which restores the ring and
            // makes new spheres; the old ones go now so that they do not stay beside them.
            _placed = false;
            foreach (var s in _spheres) if (s is not null) Destroy(s.gameObject);
            if (_listener is not null) _listener.Position = new Vector3(0, Height, 0);
        }
        Gui.EndHorizontal();
        Gui.Label(_status, DemoTheme.Dim);
        Gui.Separator();
        var copies = MidiSynth.SpatialSynths;
        // Two columns of eight channels: a name and the level the listener hears from it.
        for (int row = 0; row < Channels / 2; row++)
        {
            Gui.BeginHorizontal();
            for (int col = 0; col < 2; col++)
            {
                // Fills by column: row 3 is index 3 on the left and 3 + 16 / 2 = 11, channel 12,
                // on the right.
                int i = row + col * Channels / 2;
                Gui.BeginVertical(148);
                Gui.Label(_rowLabels[i], RowStyle, 148);
                float level = i < copies.Count ? copies[i].CoreAudioSource?.Level ?? 0f : 0f;
                // The square root lifts quiet channels: a level of 0.125 fills the bar and 0.03125
                // still fills half.
                Gui.ProgressBar(Math.Clamp(MathF.Sqrt(level * 8f), 0f, 1f), "", 140, 8);
                Gui.EndVertical();
            }
            Gui.EndHorizontal();
        }
        Gui.EndArea();

        // The instrument's name above each sphere.
        var camera = RenderWorld.Current.Camera;
        for (int i = 0; i < Channels; i++)
        {
            var sphere = _spheres[i];
            if (sphere is null || _labels[i].Length == 0) continue;
            // The text is centred by estimate, 3.5 units to the left per character.
            if (camera.WorldToScreenPoint(sphere.Transform.Position + new Vector3(0, 0.9f, 0), Gui.ScreenSize, out var at))
                Gui.DrawText(at - new Vector2(_labels[i].Length * 3.5f, 8), _labels[i], DemoTheme.Dim);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // The spatializer lives on an object of its own, so it is destroyed explicitly here.
        if (_master is { IsDestroyed: false }) Destroy(_master.gameObject);
        if (_listener is { gameObject.IsDestroyed: false } listener) listener.Position = _listenerWas;
    }
}
