using Sorvane.Binding;
using Sorvane.Synth;

namespace Sorvane.Demo.Screens.AudioDemos;

/// <summary>A switchable 101-tap low-pass on both channels: flat to 5 kHz at 48000 Hz, 6 dB down near 6.5 kHz, at least 98 dB down from 8 kHz.</summary>
/// <remarks><see cref="Enable"/> is a plain flag read once per block; while it is off the histories do not advance.</remarks>
public sealed class LowPassFilter : IMixerProcessor
{
    private static readonly double[] Half =
    [
        -8.9185e-06, -1.0668e-05, -4.4436e-07, 2.4748e-05, 4.8119e-05,
        3.8983e-05, -2.1376e-05, -0.00010828, -0.00014939, -7.0185e-05,
        0.00012907, 0.0003278, 0.00033582, 4.0764e-05, -0.00044358,
        -0.00077169, -0.00057612, 0.0002072, 0.0011488, 0.001501,
        0.00072717, -0.00094955, -0.0024543, -0.0024705, -0.00046929,
        0.0025798, 0.0045254, 0.0034371, -0.00074042, -0.0055758,
        -0.0073902, -0.003865, 0.003714, 0.01048, 0.010864,
        0.0028046, -0.0096884, -0.018036, -0.01453, 0.0014697,
        0.021093, 0.03004, 0.017806, -0.013341, -0.045957,
        -0.05465, -0.020083, 0.057962, 0.15667, 0.23894,
        0.2709,
    ];

    /// <summary>The 101 coefficients, shared by every filter: h[100 − k] = h[k].</summary>
    public static readonly double[] lpf5kHz = BuildTable();

    /// <summary>Filters (true) or passes the block unchanged.</summary>
    public volatile bool Enable = true;

    /// <summary>Left channel's filter.</summary>
    public readonly FIR l = new(lpf5kHz);

    /// <summary>Right channel's filter.</summary>
    public readonly FIR r = new(lpf5kHz);

    private static double[] BuildTable()
    {
        var table = new double[101];
        for (int k = 0; k <= 50; k++)
        {
            table[k] = Half[k];
            table[100 - k] = Half[k];
        }
        return table;
    }

    /// <inheritdoc/>
    public void OnAudioData(AudioStream? stream, Span<float> data, int numFrames)
    {
        if (!Enable) return;
        for (int i = 0; i < numFrames; i++)
        {
            data[2 * i] = (float)l.Next(data[2 * i]);
            data[2 * i + 1] = (float)r.Next(data[2 * i + 1]);
        }
    }
}
