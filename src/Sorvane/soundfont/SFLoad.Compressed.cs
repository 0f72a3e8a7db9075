using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Sorvane.SoundFont;

public sealed partial class SFLoad
{
    /// <summary>Zero points after each sample in the decoded storage, as SF2 requires after each sample.</summary>
    public const int GuardPoints = 46;

    // Sample type bits of no known meaning; in a file of version 3 or later they name a compression we cannot decode.
    private const int UnknownTypeBits = 0x7FE0;

    /// <summary>
    /// Decodes every compressed sample (SF3: sample type bit 0x10) into one 16-bit storage that replaces
    /// <see cref="SFData.SampleData"/>, in parallel, and rewrites the headers to it: a compressed sample's start and
    /// end are byte offsets of its Ogg stream in the file's smpl chunk and its loop is in decoded frames from its
    /// start; afterwards every position counts points of the storage, as in SF2. PCM samples of such a file are
    /// copied across. Any sample that cannot be decoded refuses the whole file with one line naming it.
    /// </summary>
    private void DecodeCompressedSamples()
    {
        HiSample[] samples = SfData.Samples ?? [];
        bool any = false;
        foreach (HiSample s in samples)
        {
            if (IsRom(s))
                continue;
            if (SfData.version.major >= 3 && (s.SampleType & UnknownTypeBits) != 0)
                throw Fault($"Sample '{s.Name}' uses a compression this reader does not know (sample type 0x{s.SampleType:X4})");
            any |= IsOgg(s);
        }
        if (!any || SfData.Source == SFFile.SfSource.SYNO)
            return;

        ReadDeferredSamples();
        byte[] chunk = SfData.SampleData ?? [];
        int count = samples.Length;
        var frames = new long[count];
        var faults = new string?[count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = _decodeThreads > 0 ? _decodeThreads : -1 };

        // First the streams' structure and lengths, so the storage is sized once, then the decoding into it.
        if (_decodeThreads == 1)
        {
            for (int i = 0; i < count; i++)
                frames[i] = Measure(samples[i], chunk, out faults[i]);
        }
        else
        {
            Parallel.For(0, count, options, i => frames[i] = Measure(samples[i], chunk, out faults[i]));
        }
        ThrowFirstFault(samples, faults);

        var offsets = new long[count];
        long total = 0;
        for (int i = 0; i < count; i++)
        {
            offsets[i] = total;
            if (frames[i] > 0)
                total += frames[i] + GuardPoints;
        }
        if (total * 2 > Array.MaxLength)
            throw Fault("The decoded samples are too large to hold in memory");
        byte[] storage = new byte[total * 2];

        if (_decodeThreads == 1)
        {
            float[] scratch = new float[4096];
            for (int i = 0; i < count; i++)
            {
                if (frames[i] > 0)
                    faults[i] = Fill(samples[i], chunk, storage, offsets[i], frames[i], scratch);
            }
        }
        else
        {
            DecodeInParallel(samples, chunk, storage, offsets, frames, faults, options);
        }
        ThrowFirstFault(samples, faults);

        for (int i = 0; i < count; i++)
            Relocate(samples[i], offsets[i], frames[i], chunk);
        SfData.CompressedSampleData = chunk;
        SfData.SampleData = storage;
        SfData.Sample24Data = null;
        if (SFFile.Verbose)
            SFFile.Log(SFFile.LogLevel.Info, "Decoded compressed samples: {0} points", total);
    }

    private static void DecodeInParallel(HiSample[] samples, byte[] chunk, byte[] storage, long[] offsets, long[] frames, string?[] faults, ParallelOptions options)
    {
        int count = samples.Length;
        // The longest samples go first so that no core is left with one long stream at the end.
        int[] order = new int[count];
        for (int i = 0; i < count; i++)
            order[i] = i;
        Array.Sort(order, (a, b) => frames[b].CompareTo(frames[a]));
        Parallel.ForEach(
            Partitioner.Create(order, loadBalance: true), options,
            () => new float[4096],
            (i, _, scratch) =>
            {
                if (frames[i] > 0)
                    faults[i] = Fill(samples[i], chunk, storage, offsets[i], frames[i], scratch);
                return scratch;
            },
            static _ => { });
    }

    private static bool IsRom(HiSample s) => (s.SampleType & (int)EnumSampleType.FLUID_SAMPLETYPE_ROM) != 0;

    private static bool IsOgg(HiSample s) => (s.SampleType & (int)EnumSampleType.FLUID_SAMPLETYPE_OGG_VORBIS) != 0;

    private static void ThrowFirstFault(HiSample[] samples, string?[] faults)
    {
        for (int i = 0; i < faults.Length; i++)
        {
            if (faults[i] is { } reason)
                throw Fault($"Compressed sample '{samples[i].Name}' cannot be decoded: {reason}");
        }
    }

    /// <summary>The frames the sample will hold in the storage; for a compressed one, after checking its stream.</summary>
    private static long Measure(HiSample s, byte[] chunk, out string? fault)
    {
        fault = null;
        if (IsRom(s))
            return 0;
        if (!IsOgg(s))
        {
            (long start, long end) = PcmRange(s, chunk);
            return end - start;
        }
        if (s.Start > s.End || s.End > chunk.Length)
        {
            fault = "its data lies outside the sample data";
            return 0;
        }
        if (s.Start == s.End)
            return 0;
        var ogg = new ReadOnlyMemory<byte>(chunk, (int)s.Start, (int)(s.End - s.Start));
        if (VorbisSampleDecoder.Probe(ogg.Span, out fault) is not { } info)
            return 0;
        if (info.Channels != 1)
            fault = $"its stream has {info.Channels} channels, a sample has one";
        else if (info.SampleRate != s.SampleRate)
            fault = $"its stream runs at {info.SampleRate} Hz, its header says {s.SampleRate} Hz";
        return fault is null ? info.Frames : 0;
    }

    /// <summary>The points of a PCM sample that lie inside the chunk.</summary>
    private static (long Start, long End) PcmRange(HiSample s, byte[] chunk)
    {
        long points = chunk.Length / 2;
        long start = Math.Min(s.Start, points);
        return (start, Math.Clamp(s.End, start, points));
    }

    private static string? Fill(HiSample s, byte[] chunk, byte[] storage, long offset, long frames, float[] scratch)
    {
        Span<byte> dest = storage.AsSpan((int)(offset * 2), (int)(frames * 2));
        if (!IsOgg(s))
        {
            chunk.AsSpan((int)(PcmRange(s, chunk).Start * 2), dest.Length).CopyTo(dest);
            return null;
        }
        Span<short> points = MemoryMarshal.Cast<byte, short>(dest);
        string? fault = VorbisSampleDecoder.Decode(new ArraySegment<byte>(chunk, (int)s.Start, (int)(s.End - s.Start)), points, scratch);
        if (fault is null && !BitConverter.IsLittleEndian)
            BinaryPrimitives.ReverseEndianness(points, points);
        return fault;
    }

    /// <summary>Points the header at its place in the storage, keeping its loop where it was in the sample.</summary>
    private static void Relocate(HiSample s, long offset, long frames, byte[] chunk)
    {
        if (IsRom(s))
            return;
        long loopStart, loopEnd;
        if (IsOgg(s))
        {
            if (frames > 0)
                s.Compressed = new ReadOnlyMemory<byte>(chunk, (int)s.Start, (int)(s.End - s.Start));
            loopStart = offset + s.LoopStart;
            loopEnd = offset + s.LoopEnd;
        }
        else
        {
            long shift = offset - PcmRange(s, chunk).Start;
            loopStart = s.LoopStart + shift;
            loopEnd = s.LoopEnd + shift;
        }
        s.Start = (uint)offset;
        s.End = (uint)(offset + frames);
        s.LoopStart = (uint)Math.Clamp(loopStart, 0, uint.MaxValue);
        s.LoopEnd = (uint)Math.Clamp(loopEnd, 0, uint.MaxValue);
    }
}
