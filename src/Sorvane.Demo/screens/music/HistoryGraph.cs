using System.Globalization;
using System.Numerics;
using Tarvo.Gui;
using Tarvo.Rendering;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// A small graph of a figure over the last seconds (voices, DSP load): one sample every tenth of a second, drawn as
/// thin bars that scroll to the left, with the figure's name and its latest whole value.
/// </summary>
/// <remarks>Main thread. The value texts are made once per whole number shown and kept, so a steady figure allocates nothing.</remarks>
public sealed class HistoryGraph
{
    private const double Interval = 0.1;
    private static readonly Color Backdrop = Color.FromBytes(22, 24, 31);
    private static readonly GuiStyle Caption = new(FontSize: 13, TextColor: Color.FromBytes(148, 154, 170));
    private static readonly GuiStyle Value = new(FontSize: 13, Bold: true);

    private readonly string _name;
    private readonly string _unit;
    private readonly float _minimumScale;
    private readonly float[] _values;
    private readonly string?[] _labels = new string?[1000];
    private readonly Color _color;
    private int _next;
    private int _filled;
    private double _sampledAt = double.NegativeInfinity;
    private float _latest;

    /// <summary>A graph named <paramref name="name"/> of <paramref name="seconds"/> of history, whose scale grows from <paramref name="minimumScale"/> to its largest value.</summary>
    public HistoryGraph(string name, string unit, Color color, float minimumScale, int seconds = 12)
    {
        _name = name;
        _unit = unit;
        _color = color;
        _minimumScale = Math.Max(1e-3f, minimumScale);
        _values = new float[Math.Max(2, (int)(seconds / Interval))];
    }

    /// <summary>The latest value given.</summary>
    public float Latest => _latest;

    /// <summary>Gives the figure's value at <paramref name="now"/> (seconds); one sample per tenth of a second is kept.</summary>
    public void Add(float value, double now)
    {
        _latest = float.IsFinite(value) ? value : 0;
        if (now - _sampledAt < Interval) return;
        _sampledAt = now;
        _values[_next] = _latest;
        _next = (_next + 1) % _values.Length;
        if (_filled < _values.Length) _filled++;
    }

    /// <summary>Draws the graph in <paramref name="r"/>.</summary>
    public void Draw(Gui gui, GuiRect r)
    {
        gui.FillRect(r, Backdrop, 4);
        float scale = _minimumScale;
        for (int i = 0; i < _filled; i++) scale = MathF.Max(scale, _values[i]);
        float w = r.Width / _values.Length, floor = r.Y + r.Height - 2, height = r.Height - 20;
        for (int i = 0; i < _filled; i++)
        {
            int at = (_next - _filled + i + _values.Length) % _values.Length;
            float h = height * Math.Clamp(_values[at] / scale, 0f, 1f);
            if (h < 0.5f) continue;
            float x = r.X + r.Width - (_filled - i) * w;
            gui.FillRect(new GuiRect(x, floor - h, MathF.Max(1, w - 0.5f), h), _color);
        }
        gui.DrawText(new Vector2(r.X + 6, r.Y + 3), _name, Caption);
        gui.DrawText(new Vector2(r.X + r.Width - 48, r.Y + 3), Label((int)MathF.Round(_latest)), Value);
    }

    private string Label(int value)
    {
        if (value < 0 || value >= _labels.Length) return value.ToString(CultureInfo.InvariantCulture) + _unit;
        return _labels[value] ??= value.ToString(CultureInfo.InvariantCulture) + _unit;
    }
}
