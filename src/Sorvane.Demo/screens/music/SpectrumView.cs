using System.Numerics;
using Sorvane.Synth;
using Tarvo.Gui;
using Tarvo.Rendering;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// A spectrum analyser of an output: a bar per band on a logarithmic frequency axis from 30 Hz to 18 kHz, levels
/// from -84 dBFS to 0, with a peak cap over each bar that falls slowly.
/// </summary>
/// <remarks>Main thread; the analysis buffers are allocated once, when the view is made.</remarks>
public sealed class SpectrumView
{
    private const float MinDb = -84f, CapFallDbPerSecond = 18f;
    private static readonly Color Backdrop = Color.FromBytes(22, 24, 31), Grid = Color.FromBytes(40, 44, 56);
    private static readonly Color Low = Color.FromBytes(52, 178, 154), High = Color.FromBytes(98, 150, 240), Cap = Color.FromBytes(232, 234, 240);
    private static readonly GuiStyle Tiny = new(FontSize: 12, TextColor: Color.FromBytes(148, 154, 170));
    private static readonly string[] FrequencyLabels = ["100", "1k", "10k"];
    private static readonly float[] FrequencyHz = [100f, 1000f, 10000f];

    private readonly SpectrumAnalyzer _analyzer;
    private readonly float[] _caps;

    /// <summary>A view of a <paramref name="sampleRate"/> output.</summary>
    public SpectrumView(int sampleRate, int bands = 40)
    {
        _analyzer = new SpectrumAnalyzer(Math.Max(8000, sampleRate), 2048, bands);
        _caps = new float[bands];
        Array.Fill(_caps, SpectrumAnalyzer.FloorDb);
    }

    /// <summary>The analyser behind the view.</summary>
    public SpectrumAnalyzer Analyzer => _analyzer;

    /// <summary>Analyses the newest frames of <paramref name="tap"/>; <paramref name="elapsed"/> seconds since the last update.</summary>
    public void Update(AudioTap tap, float elapsed)
    {
        _analyzer.Update(tap, elapsed);
        ReadOnlySpan<float> bands = _analyzer.Bands;
        for (int b = 0; b < bands.Length; b++) _caps[b] = Math.Max(bands[b], _caps[b] - CapFallDbPerSecond * elapsed);
    }

    /// <summary>Draws the bars in <paramref name="r"/>, with the frequency marks along the bottom when there is room.</summary>
    public void Draw(Gui gui, GuiRect r)
    {
        gui.FillRect(r, Backdrop, 4);
        bool marks = r.Height >= 60;
        float axis = marks ? 14f : 0f;
        var plot = new GuiRect(r.X + 3, r.Y + 3, r.Width - 6, r.Height - 6 - axis);
        for (int db = -72; db < 0; db += 24)
            gui.FillRect(new GuiRect(plot.X, Y(plot, db), plot.Width, 1), Grid);
        ReadOnlySpan<float> bands = _analyzer.Bands;
        int n = bands.Length;
        float w = plot.Width / n;
        for (int b = 0; b < n; b++)
        {
            float x = plot.X + b * w;
            float top = Y(plot, bands[b]);
            Color c = Color.Lerp(Low, High, b / (float)Math.Max(1, n - 1));
            if (top < plot.Y + plot.Height - 1) gui.FillRect(new GuiRect(x + 1, top, MathF.Max(1, w - 2), plot.Y + plot.Height - top), c, 1);
            if (_caps[b] > MinDb + 1) gui.FillRect(new GuiRect(x + 1, Y(plot, _caps[b]) - 2, MathF.Max(1, w - 2), 2), Cap);
        }
        if (!marks) return;
        float lowHz = _analyzer.BandHz(0), highHz = _analyzer.BandHz(n - 1);
        for (int i = 0; i < FrequencyHz.Length; i++)
        {
            float t = MathF.Log(FrequencyHz[i] / lowHz) / MathF.Log(highHz / lowHz);
            if (t is < 0 or > 1) continue;
            gui.DrawText(new Vector2(plot.X + t * plot.Width - 8, plot.Y + plot.Height + 1), FrequencyLabels[i], Tiny);
        }
    }

    private static float Y(GuiRect plot, float db) => plot.Y + plot.Height * (1f - Math.Clamp((db - MinDb) / -MinDb, 0f, 1f));
}
