using System.Runtime.InteropServices;

namespace Sorvane.SoundFont;

/// <summary>
/// Compresses the PCM samples of a SoundFont into Ogg Vorbis streams, so that the writer writes it as an SF3.
/// Loops keep their frames: each stream decodes to exactly its sample's length.
/// </summary>
/// <remarks>Main thread or a tool thread, with no synthesizer playing the SoundFont; samples are encoded in parallel.</remarks>
public static class SoundFontCompressor
{
    /// <summary>Vorbis quality used when none is given: transparent for most instrument samples at a sixth of the size.</summary>
    public const float DefaultQuality = 0.5f;

    /// <summary>
    /// Gives every PCM sample of <paramref name="sf"/> its compressed form (samples already compressed, ROM samples
    /// and empty ones stay as they are; so does a sample the encoder refuses, at a rate it does not take, counted in
    /// <paramref name="keptPcm"/>). Returns how many were compressed, or -1 with <paramref name="problem"/> when the
    /// encoder cannot be used or runs out of memory (the SoundFont is then left unchanged).
    /// </summary>
    public static int Compress(SFData sf, float quality, int threads, out int keptPcm, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(sf);
        keptPcm = 0;
        if (!VorbisSampleEncoder.IsAvailable(out problem))
            return -1;
        HiSample[] samples = sf.Samples ?? [];
        byte[] points = sf.SampleData ?? [];
        var streams = new byte[]?[samples.Length];
        var faults = new string?[samples.Length];
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : -1 };
        Parallel.For(0, samples.Length, options, i =>
        {
            HiSample? s = samples[i];
            if (s is null || s.IsCompressed || (s.SampleType & (int)EnumSampleType.FLUID_SAMPLETYPE_ROM) != 0)
                return;
            long start = Math.Min(s.Start, points.Length / 2), end = Math.Clamp(s.End, start, points.Length / 2);
            if (end == start)
                return;
            ReadOnlySpan<short> pcm = MemoryMarshal.Cast<byte, short>(points.AsSpan((int)(start * 2), (int)((end - start) * 2)));
            streams[i] = VorbisSampleEncoder.Encode(pcm, (int)Math.Min(s.SampleRate, int.MaxValue), quality, (uint)i + 1, out faults[i]);
        });
        for (int i = 0; i < samples.Length; i++)
        {
            if (faults[i] == VorbisSampleEncoder.OutOfMemory)
            {
                problem = $"sample '{samples[i].Name}' cannot be compressed: {faults[i]}";
                return -1;
            }
        }
        int count = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            if (streams[i] is not { } stream)
            {
                if (faults[i] is not null)
                    keptPcm++;
                continue;
            }
            samples[i].Compressed = stream;
            samples[i].SampleType |= (int)EnumSampleType.FLUID_SAMPLETYPE_OGG_VORBIS;
            count++;
        }
        problem = null;
        return count;
    }
}
