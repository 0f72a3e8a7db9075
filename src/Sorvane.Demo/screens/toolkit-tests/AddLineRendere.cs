using System.Numerics;
using Sorvane.Demo.App;
using Tarvo;
using Tarvo.Gui;
using Tarvo.Rendering;
using Tarvo.Time;

namespace Sorvane.Demo.Screens.ToolkitTests;

/// <summary>
/// An animated line through the engine's line renderer: its two ends turn around the centre, its colour moves, and
/// two sliders set its length and width. A pivot marker (<see cref="ShowGizmos"/>) can be shown at the centre.
/// </summary>
public sealed class AddLineRendere : DemoScreen
{
    private const float Pi = 3.1415927f;
    private const float PanelWidth = 320f;

    private ShowGizmos? _gizmo;

    /// <summary>The parent object of the line.</summary>
    public GameObject? goRenderer;

    /// <summary>The line.</summary>
    public LineRenderer? lineRenderer;

    /// <summary>The line's first end.</summary>
    public Vector3 Pos0;

    /// <summary>The line's second end.</summary>
    public Vector3 Pos1;

    /// <summary>Half the line's length, 0.001..10.</summary>
    public float Length = 3f;

    /// <summary>The line's width multiplier, 0.001..10.</summary>
    public float Width = 1f;

    /// <summary>The line's colour.</summary>
    public Color ColorLR;

    /// <inheritdoc/>
    protected override void Start()
    {
        var world = RenderWorld.Current;
        world.Camera.Position = new Vector3(-2.2f, 0, 12f);
        world.Camera.Target = new Vector3(-2.2f, 0, 0);
        goRenderer = new GameObject("Line parent");
        var line = new GameObject("Line");
        lineRenderer = line.AddComponent<LineRenderer>();
        lineRenderer.PositionCount = 2;
        lineRenderer.UseLocalSpace = true;
        line.Transform.SetParent(goRenderer.Transform, worldPositionStays: false);
        Pos0 = Vector3.Zero;
        Pos1 = Vector3.Zero;
        ColorLR = new Color(0.5f, 0f, 0f, 1f);
        lineRenderer.SetColor(ColorLR);
        _gizmo = goRenderer.AddComponent<ShowGizmos>();
        _gizmo.Radius = 0.15f;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (lineRenderer is null) return;
        float t = (float)Clock.Current.Time;
        Pos0 = new Vector3(MathF.Cos(t) * Length, MathF.Sin(t) * Length, 0);
        Pos1 = new Vector3(Length * MathF.Cos(t + Pi), Length * MathF.Sin(t + Pi), 0);
        lineRenderer.SetPosition(0, Pos0);
        lineRenderer.SetPosition(1, Pos1);
        lineRenderer.Width = 4f * Width;
        ColorLR = new Color(0.5f, MathF.Abs(MathF.Sin(t / 5f)), MathF.Abs(MathF.Cos(t * 0.5f)), MathF.Abs(MathF.Cos(t)));
        lineRenderer.SetColor(ColorLR);
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        Gui.BeginArea(new GuiRect(c.X, c.Y, PanelWidth, c.Height));
        Gui.BeginVertical();
        Gui.Label("Line renderer", GuiStyle.Heading);
        Gui.Space(20);
        Gui.BeginHorizontal();
        Gui.Label("Length:", null, 70);
        Gui.Space(20);
        Length = Gui.Slider(Length, 0.001f, 10f, 150);
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        Gui.Label("Width:", null, 70);
        Gui.Space(20);
        Width = Gui.Slider(Width, 0.001f, 10f, 150);
        Gui.EndHorizontal();
        Gui.Space(10);
        if (_gizmo is not null) _gizmo.Enabled = Gui.Toggle(_gizmo.Enabled, "Show the pivot marker");
        Gui.EndVertical();
        Gui.EndArea();
    }
}
