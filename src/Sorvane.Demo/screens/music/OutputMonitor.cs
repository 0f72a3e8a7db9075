using Sorvane.Synth;
using Tarvo.Gui;
using Tarvo.Rendering;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// What a synthesizer's output looks like: level meters, a spectrum, an oscilloscope, and the voice count and DSP
/// load over the last seconds, stacked in a column and each given up, least useful first, when the column is short.
/// </summary>
/// <remarks>
/// Main thread. It puts an <see cref="AudioTap"/> on the synthesizer it watches; the audio thread writes into the
/// tap without blocking, and the views read it once per frame. Nothing is allocated per frame.
/// </remarks>
public sealed class OutputMonitor
{
    private static readonly GuiStyle Caption = new(FontSize: 14, TextColor: Color.FromBytes(148, 154, 170));
    private readonly AudioTap _tap = new(8192);
    private readonly LevelMeters _meters = new();
    private readonly Oscilloscope _scope = new();
    private readonly HistoryGraph _voices = new("Voices", "", Color.FromBytes(98, 150, 240), 8);
    private readonly HistoryGraph _load = new("DSP load", " %", Color.FromBytes(236, 152, 64), 10);
    private SpectrumView? _spectrum;
    private MidiSynth? _synth;
    private double _last = double.NaN;

    /// <summary>The tap on the watched synthesizer's output.</summary>
    public AudioTap Tap => _tap;

    /// <summary>The level meters.</summary>
    public LevelMeters Meters => _meters;

    /// <summary>Watches <paramref name="synth"/>, whose output rate sets the spectrum's frequencies.</summary>
    public void Attach(MidiSynth synth)
    {
        _synth = synth;
        synth.Tap = _tap;
        _spectrum = new SpectrumView((int)synth.OutputRate);
    }

    /// <summary>Stops watching: the synthesizer no longer writes into the tap.</summary>
    public void Detach()
    {
        if (_synth is not null && ReferenceEquals(_synth.Tap, _tap)) _synth.Tap = null;
        _synth = null;
    }

    /// <summary>Reads the newest output; call once per frame with the real time in seconds.</summary>
    public void Update(double now)
    {
        float elapsed = double.IsNaN(_last) ? 0f : (float)Math.Clamp(now - _last, 0, 0.5);
        _last = now;
        _meters.Update(_tap, now, elapsed);
        _spectrum?.Update(_tap, elapsed);
        _scope.Update(_tap);
        if (_synth is { } s)
        {
            _voices.Add(s.SYNO_StatVoiceCountActive, now);
            _load.Add(s.StatDspLoadAVG, now);
        }
    }

    /// <summary>Draws what fits of the monitor in <paramref name="r"/>, from the top.</summary>
    public void Draw(Gui gui, GuiRect r)
    {
        const float gap = 8f, meters = 38f, graphsHeight = 44f;
        float y = r.Y;
        // Meters and spectrum first, then the two graphs side by side, then the scope: each only when the rest still fits.
        float free = r.Height - meters - gap;
        bool graphs = free >= 80 + graphsHeight + gap;
        float rest = free - (graphs ? graphsHeight + gap : 0);
        bool scope = rest >= 80 + 50 + gap;
        float spectrumHeight = scope ? MathF.Max(80, rest * 0.6f) : MathF.Max(0, rest);
        float scopeHeight = scope ? rest - spectrumHeight - gap : 0;

        _meters.Draw(gui, new GuiRect(r.X, y, r.Width, meters));
        y += meters + gap;
        if (spectrumHeight >= 40 && _spectrum is not null)
        {
            _spectrum.Draw(gui, new GuiRect(r.X, y, r.Width, spectrumHeight));
            y += spectrumHeight + gap;
        }
        if (scope)
        {
            _scope.Draw(gui, new GuiRect(r.X, y, r.Width, scopeHeight));
            y += scopeHeight + gap;
        }
        if (graphs) DrawGraphs(gui, new GuiRect(r.X, y, r.Width, graphsHeight));
        if (_spectrum is null) gui.DrawText(new System.Numerics.Vector2(r.X + 4, r.Y + meters + gap), "No output yet", Caption);
    }

    /// <summary>Draws the voice count and DSP load graphs side by side in <paramref name="r"/>.</summary>
    public void DrawGraphs(Gui gui, GuiRect r)
    {
        float half = (r.Width - 8) / 2;
        _voices.Draw(gui, new GuiRect(r.X, r.Y, half, r.Height));
        _load.Draw(gui, new GuiRect(r.X + half + 8, r.Y, half, r.Height));
    }
}
