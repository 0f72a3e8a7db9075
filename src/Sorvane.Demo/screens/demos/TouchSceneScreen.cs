/*
 * Sets up a small 3D scene once and then drives it from a few fields. Start creates the floor, the
 * shapes, the wave and the camera position. Each Update moves the wave, places the camera, casts a
 * ray for every new touch outside the GUI and recolours the shapes by the time their highlight
 * ends. OnGUI shows the hit texts and writes the sliders' values into the fields that Update reads
 * on its next run.
 */
using System.Globalization;
using System.Numerics;
using Sorvane.Demo.App;
using Tarvo;
using Tarvo.Gui;
using Tarvo.Input;
using Tarvo.Rendering;
using Tarvo.Time;

namespace Sorvane.Demo.Screens.Demos;

/// <summary>
/// A 3D scene of objects drawn as shapes over a floor: a click or touch casts a ray from the camera, lights the
/// object it hits and shows where on its box it landed. A line renderer draws a wave across the scene.
/// </summary>
public sealed class TouchSceneScreen : DemoScreen
{
    private const float PanelWidth = 360f;
    private static readonly Color[] Palette =
    [
        Color.FromBytes(52, 178, 154), Color.FromBytes(232, 176, 74), Color.FromBytes(226, 102, 96),
        Color.FromBytes(110, 140, 230), Color.FromBytes(180, 120, 210),
    ];

    /// <summary>
    /// Holds the colliding shapes, each with its own colour and the clock time at which its
    /// highlight ends. The floor is not among them.
    /// </summary>
    private readonly List<(ShapeRenderer Shape, Color Base, double LitUntil)> _shapes = [];
    private RenderWorld _world = null!;
    private LineRenderer _wave = null!;
    private bool _animate = true;
    private float _lineWidth = 3f;
    private float _orbit;
    private int _hits;
    private string _hitText = "Nothing hit yet: click a shape.";
    private string _hitsLabel = "0 hits";
    private string _touchText = "No touch";
    private (int, Vector2) _touchFor;

    /// <inheritdoc/>
    protected override void Start()
    {
        _world = RenderWorld.Current;
        _world.Background = Color.FromBytes(26, 29, 38);
        // The floor does not collide, so Shape leaves it out of the list and it is never lit.
        Shape("Floor", ShapeKind.Plane, new Vector3(0, -0.01f, 0), new Vector3(16, 1, 10), Color.FromBytes(40, 44, 56), collides: false);
        for (int i = 0; i < 5; i++)
        {
            // The centre rises with the height, so that every cube stands on y = 0: even indexes
            // are 1 high with the centre at 0.5, odd ones 1.5 high with the centre at 0.75. The
            // loop takes one palette colour per cube and needs at least five.
            Shape("Cube " + (i + 1), ShapeKind.Cube, new Vector3(-3.2f + i * 1.6f, 0.5f + (i % 2) * 0.25f, 0),
                new Vector3(1.1f, 1f + (i % 2) * 0.5f, 1.1f), Palette[i]);
        }
        for (int i = 0; i < 3; i++)
        {
            Shape("Sphere " + (i + 1), ShapeKind.Sphere, new Vector3(-2f + i * 2f, 0.45f, 2.2f), new Vector3(0.9f),
                Color.Lerp(Palette[(i + 2) % Palette.Length], Color.White, 0.15f));
        }
        var waveObject = new GameObject("Wave");
        _wave = waveObject.AddComponent<LineRenderer>();
        _wave.Width = _lineWidth;
        _wave.StartColor = Palette[0];
        _wave.EndColor = Palette[3];
        // UpdateWave writes the points 0 to 48, so this count and its loop have to change
        // together.
        _wave.PositionCount = 49;
        UpdateWave(0);
        PlaceCamera();
    }

    /// <summary>
    /// Creates the object with its renderer and, if it collides, records it with a highlight that
    /// ended at time 0, which means unlit.
    /// </summary>
    private void Shape(string name, ShapeKind kind, Vector3 position, Vector3 size, Color color, bool collides = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var shape = go.AddComponent<ShapeRenderer>();
        shape.Kind = kind;
        shape.Size = size;
        shape.Color = color;
        shape.Collides = collides;
        if (collides) _shapes.Add((shape, color, 0d));
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        double now = Clock.Current.RealtimeSinceStartup;
        // With the animation off the points stay where they are. The phase comes from the clock,
        // so the wave jumps to the current time when it is switched on again.
        if (_animate) UpdateWave((float)now);
        _wave.Width = _lineWidth;
        PlaceCamera();

        InputState input = InputState.Current;
        for (int t = 0; t < input.TouchCount; t++)
        {
            Tarvo.Input.Touch touch = input.GetTouch(t);
            // Only the start of a touch casts a ray, so a held or dragged finger counts once, and
            // a press on the panel does not reach the scene.
            if (touch.Phase != TouchPhase.Began || input.PointerOverGui) continue;
            if (Physics.Raycast(Physics.ScreenPointToRay(touch.Position, Gui.ScreenSize), out RaycastHit hit))
            {
                // Looks up the renderer that was hit by reference. A shape outside the list gives
                // -1: it still counts as a hit but is not lit.
                int at = _shapes.FindIndex(s => ReferenceEquals(s.Shape, hit.Shape.Owner));
                // The entries are value tuples, so the whole entry is replaced to move the end of
                // its highlight to 0.35 seconds from now.
                if (at >= 0) _shapes[at] = (_shapes[at].Shape, _shapes[at].Base, now + 0.35);
                _hits++;
                _hitsLabel = _hits.ToString(CultureInfo.InvariantCulture) + (_hits == 1 ? " hit" : " hits");
                Vector3 r = hit.Ratio;
                _hitText = string.Create(CultureInfo.InvariantCulture,
                    $"<b>{hit.Shape.Name}</b> at distance {hit.Distance:0.00}\nratio X {r.X:0.00}  Y {r.Y:0.00}  Z {r.Z:0.00}");
            }
            else
            {
                _hitText = "Missed: the ray hit no shape.";
            }
        }
        // GetTouch(0) is asked for only when there is a touch. The pair is compared with the last
        // one shown, so the text is rebuilt only on a change.
        var touchShown = (input.TouchCount, input.TouchCount == 0 ? Vector2.Zero : input.GetTouch(0).Position);
        if (touchShown != _touchFor)
        {
            _touchFor = touchShown;
            _touchText = input.TouchCount == 0 ? "No touch" : string.Create(CultureInfo.InvariantCulture,
                $"{input.TouchCount} touch(es), first at {touchShown.Item2.X:0}, {touchShown.Item2.Y:0}");
        }

        // Sets every listed colour each frame, which is also how a shape returns to its own colour
        // once its time has passed.
        for (int i = 0; i < _shapes.Count; i++)
        {
            (ShapeRenderer shape, Color baseColor, double litUntil) = _shapes[i];
            shape.Color = now < litUntil ? Color.Lerp(baseColor, Color.White, 0.6f) : baseColor;
        }
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        Gui.BeginArea(new GuiRect(c.X, c.Y, PanelWidth, c.Height));
        Gui.Label("Ray casts", GuiStyle.Heading);
        Gui.Label("Each click or touch casts a ray from the camera through the pointer. The nearest box it enters is the hit.", DemoTheme.DimParagraph);
        Gui.Space(6);
        Gui.Label(_hitsLabel, new GuiStyle(FontSize: 26, Bold: true, TextColor: DemoTheme.Accent));
        Gui.Label(_hitText);
        Gui.Space(4);
        Gui.Label(_touchText, DemoTheme.Dim);
        Gui.Space(8);
        Gui.Separator();
        Gui.Label("Line renderer", GuiStyle.Heading);
        _animate = Gui.Toggle(_animate, "Animate the wave");
        Gui.BeginHorizontal();
        Gui.Label("Width", null, 90);
        _lineWidth = Gui.Slider(_lineWidth, 1f, 8f, 200, "%.1f px");
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        Gui.Label("Camera", null, 90);
        _orbit = Gui.Slider(_orbit, -60f, 60f, 200, "%.0f deg");
        Gui.EndHorizontal();
        Gui.EndArea();
    }

    /// <summary>
    /// Moves the camera on a circle of radius 10.5 at a fixed height. At 0 degrees it stands at x =
    /// -1.6, z = 10.5; at 60 degrees at about x = 7.5, z = 5.25.
    /// </summary>
    private void PlaceCamera()
    {
        float a = _orbit * MathF.PI / 180f;
        // The panel covers the left of the window, so the camera looks a little to the left of the scene's centre.
        _world.Camera.Position = new Vector3(MathF.Sin(a) * 10.5f - 1.6f, 5.2f, MathF.Cos(a) * 10.5f);
        // The target has the same -1.6 shift in x as the position, so at 0 degrees the view runs
        // straight along z.
        _world.Camera.Target = new Vector3(-1.6f, 0.3f, 0.4f);
    }

    /// <summary>
    /// Spreads 49 points evenly from x = -5 to 5, about 0.21 apart, at heights between 1.95 and
    /// 2.65. Since time is added to the phase, the crests travel towards negative x.
    /// </summary>
    private void UpdateWave(float time)
    {
        for (int i = 0; i <= 48; i++)
        {
            float x = -5f + i * (10f / 48f);
            _wave.SetPosition(i, new Vector3(x, 2.3f + 0.35f * MathF.Sin(x * 1.3f + time * 2.2f), -1.2f));
        }
    }
}
