using System.Runtime.CompilerServices;
using Sorvane.SoundFont;

namespace Sorvane.Synth.Dsp;

public sealed partial class fluid_voice
{
    /// <summary>Headroom for the overshoot of the cubic and sinc kernels between two points (about 2 dB and a margin).</summary>
    private const float InterpolationOvershootCb = 30f;

    /// <summary>Longest loop whose peak is measured; a longer one counts as reaching full scale.</summary>
    private const int MaxMeasuredLoop = 1 << 20;

    private object? _peakData;
    private int _peakLoopStart = -1, _peakLoopEnd = -1;
    private float _loopHeadroomCb;

    /// <summary>
    /// The loudest amplitude the voice can still reach after its attack, before channel volume and pan: the volume
    /// envelope's level from here on (it only falls after the attack), its lowest attenuation, the tremolo's largest
    /// lift, the filter's resonance peak, and the sample at full scale — or, once a voice that loops through its
    /// release has entered its loop, at the loop's own peak.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float LevelBound()
    {
        float cb = min_attenuation_cB - resonant_filter.MaxGainCb
            + Math.Max(0f, fluid_conv.FLUID_PEAK_ATTENUATION * (1f - volenv_val) - Math.Abs(modlfo_to_vol));
        // Only a voice that loops to its end stays inside the loop; one that leaves it at the release may play louder points.
        if (has_looped && samplemode == fluid_loop.FLUID_LOOP_DURING_RELEASE)
        {
            cb += ReferenceEquals(_peakData, Points.Storage) && _peakLoopStart == loopstart && _peakLoopEnd == loopend
                ? _loopHeadroomCb : LoopHeadroomCb();
        }
        return fluid_conv.fluid_cb2amp(cb);
    }

    /// <summary>How far (centibels) the loop's peak lies under full scale, measured once per loop.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private float LoopHeadroomCb()
    {
        SamplePoints data = Points;
        if (data.IsEmpty) return 0f;
        if (!ReferenceEquals(_peakData, data.Storage) || _peakLoopStart != loopstart || _peakLoopEnd != loopend)
        {
            _peakData = data.Storage;
            _peakLoopStart = loopstart;
            _peakLoopEnd = loopend;
            _loopHeadroomCb = 0f;
            int from = Math.Max(0, loopstart), to = Math.Min(data.Count, loopend + 1); // one point past the loop too: a margin
            if (to > from && to - from <= MaxMeasuredLoop)
            {
                float peak = data.PeakMagnitude(from, to - from);
                _loopHeadroomCb = peak <= 0f ? fluid_conv.FLUID_CB_AMP_SIZE
                    : Math.Max(0f, -200f * MathF.Log10(peak) - InterpolationOvershootCb);
                if (!float.IsFinite(_loopHeadroomCb)) _loopHeadroomCb = 0f;
            }
        }
        return _loopHeadroomCb;
    }

    /// <summary>Largest magnitude of <paramref name="x"/>; NaN counts as full scale.</summary>
    internal static float PeakMagnitude(ReadOnlySpan<float> x) => SamplePoints.PeakMagnitude(x);
}
