using Sorvane.Synth;
using Tarvo.Gui;
using Tarvo.Rendering;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// An oscilloscope of an output: the newest few hundredths of a second of the left (teal) and right (amber) sides,
/// started on a rising zero crossing so that a steady tone stands still. Quiet music is magnified (up to eight
/// times, the factor easing towards its new value) so that its shape is seen.
/// </summary>
/// <remarks>Main thread; the frames are copied from the tap into buffers allocated once.</remarks>
public sealed class Oscilloscope
{
    private const int Window = 1024;
    private static readonly Color Backdrop = Color.FromBytes(22, 24, 31), Axis = Color.FromBytes(46, 51, 64);
    private static readonly Color LeftColor = Color.FromBytes(52, 178, 154, 230), RightColor = Color.FromBytes(236, 152, 64, 170);
    private readonly float[] _left = new float[2 * Window];
    private readonly float[] _right = new float[2 * Window];
    private int _count;
    private int _from;
    private float _gain = 1f;

    /// <summary>The magnification the trace is drawn with.</summary>
    public float Gain => _gain;

    /// <summary>Copies the newest frames of <paramref name="tap"/> and finds where the trace starts.</summary>
    public void Update(AudioTap tap)
    {
        _count = tap.ReadLatest(_left, _right);
        // The last rising crossing that still leaves a whole window after it; else simply the newest window.
        _from = Math.Max(0, _count - Window);
        for (int i = _count - Window - 1; i > 0; i--)
        {
            float a = _left[i - 1] + _right[i - 1], b = _left[i] + _right[i];
            if (a < 0 && b >= 0)
            {
                _from = i;
                break;
            }
        }
        float peak = 0;
        for (int i = _from; i < _count; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(_left[i]), MathF.Abs(_right[i])));
        float wanted = peak > 1e-4f ? Math.Clamp(0.8f / peak, 1f, 8f) : _gain;
        _gain += (wanted - _gain) * (wanted < _gain ? 0.5f : 0.08f);
    }

    /// <summary>Draws the trace in <paramref name="r"/>: for each column of two pixels, the span of the samples it covers.</summary>
    public void Draw(Gui gui, GuiRect r)
    {
        gui.FillRect(r, Backdrop, 4);
        float mid = r.Y + r.Height / 2;
        gui.FillRect(new GuiRect(r.X, mid, r.Width, 1), Axis);
        int frames = Math.Min(Window, _count - _from);
        if (frames <= 1) return;
        int columns = Math.Max(1, (int)(r.Width / 2));
        float half = (r.Height / 2 - 2) * _gain;
        Trace(gui, r, _right, columns, frames, mid, half, RightColor);
        Trace(gui, r, _left, columns, frames, mid, half, LeftColor);
    }

    private void Trace(Gui gui, GuiRect r, float[] samples, int columns, int frames, float mid, float half, Color color)
    {
        float step = r.Width / columns;
        for (int c = 0; c < columns; c++)
        {
            int a = _from + c * frames / columns, b = Math.Max(a + 1, _from + (c + 1) * frames / columns);
            float lo = float.MaxValue, hi = float.MinValue;
            for (int i = a; i < b && i < _count; i++)
            {
                float s = samples[i];
                if (s < lo) lo = s;
                if (s > hi) hi = s;
            }
            if (lo > hi) continue;
            float limit = 1f / _gain;
            float y0 = mid - Math.Clamp(hi, -limit, limit) * half, y1 = mid - Math.Clamp(lo, -limit, limit) * half;
            gui.FillRect(new GuiRect(r.X + c * step, y0, MathF.Max(1.5f, step), MathF.Max(1.5f, y1 - y0)), color);
        }
    }
}
