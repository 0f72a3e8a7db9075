using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Sorvane.Synth.Dsp;

/// <summary>Scaled accumulation of a voice block into output buffers, vectorised with a scalar reference.</summary>
internal static unsafe class VoiceMix
{
    /// <summary>dst[i] += gain × src[i].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Mix(float* src, float* dst, float gain, int count)
    {
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var g = Vector256.Create(gain);
            for (; i <= count - 8; i += 8)
                Vector256.Store(Vector256.Load(dst + i) + g * Vector256.Load(src + i), dst + i);
        }
        for (; i < count; i++) dst[i] += gain * src[i];
    }

    /// <summary>Both sides in one pass: l[i] += gl × src[i], r[i] += gr × src[i].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void MixStereo(float* src, float* l, float* r, float gl, float gr, int count)
    {
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var vl = Vector256.Create(gl);
            var vr = Vector256.Create(gr);
            for (; i <= count - 8; i += 8)
            {
                var s = Vector256.Load(src + i);
                Vector256.Store(Vector256.Load(l + i) + vl * s, l + i);
                Vector256.Store(Vector256.Load(r + i) + vr * s, r + i);
            }
        }
        for (; i < count; i++)
        {
            float s = src[i];
            l[i] += gl * s;
            r[i] += gr * s;
        }
    }

    /// <summary>Scalar reference of <see cref="Mix"/>, kept for the equality test.</summary>
    public static void MixScalar(float* src, float* dst, float gain, int count)
    {
        for (int i = 0; i < count; i++) dst[i] += gain * src[i];
    }
}
