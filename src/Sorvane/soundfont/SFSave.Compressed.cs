using System.Runtime.InteropServices;

namespace Sorvane.SoundFont;

public sealed partial class SFSave
{
    private const int OggFlag = (int)EnumSampleType.FLUID_SAMPLETYPE_OGG_VORBIS;

    /// <summary>Where each sample lies in an SF3's smpl chunk, and the pieces that make the chunk.</summary>
    private sealed class CompressedLayout
    {
        public readonly Dictionary<HiSample, (uint Start, uint End, uint LoopStart, uint LoopEnd)> Positions = new(ReferenceEqualityComparer.Instance);
        public readonly List<ReadOnlyMemory<byte>> Pieces = [];
    }

    // Set while an SF3 is written: a SoundFont whose samples hold their compressed form, written as a SoundFont file.
    private CompressedLayout? _sf3;

    /// <summary>
    /// Lays out the smpl chunk of an SF3: compressed samples as their Ogg streams (positions in bytes, loops in frames
    /// from the sample's start), PCM samples as 16-bit points at even offsets (positions in points, as in SF2).
    /// Null when the file to write holds no compressed sample.
    /// </summary>
    private CompressedLayout? PlanCompressed(SFFile.SfSource source)
    {
        if (source != SFFile.SfSource.SF2 || !SfData.HasCompressedSamples)
            return null;
        HiSample[] samples = SfData.Samples ?? [];
        var layout = new CompressedLayout();

        // The file's own chunk goes back unchanged while every sample is still a compressed slice of it.
        if (SfData.CompressedSampleData is { } chunk && AllSlicesOf(samples, chunk))
        {
            layout.Pieces.Add(chunk);
            foreach (HiSample? s in samples)
            {
                if (s is null || !MemoryMarshal.TryGetArray(s.Compressed, out ArraySegment<byte> seg))
                    continue;
                layout.Positions.TryAdd(s, ((uint)seg.Offset, (uint)(seg.Offset + seg.Count), FromStart(s.LoopStart, s.Start), FromStart(s.LoopEnd, s.Start)));
            }
            return layout;
        }

        byte[] points = SfData.SampleData ?? [];
        var guard = new ReadOnlyMemory<byte>(new byte[SFLoad.GuardPoints * 2]);
        long at = 0;
        foreach (HiSample? s in samples)
        {
            if (s is null || layout.Positions.ContainsKey(s))
                continue;
            if (s.IsCompressed)
            {
                layout.Pieces.Add(s.Compressed);
                layout.Positions[s] = (Checked(at), Checked(at + s.Compressed.Length), FromStart(s.LoopStart, s.Start), FromStart(s.LoopEnd, s.Start));
                at += s.Compressed.Length;
                continue;
            }
            if ((at & 1) != 0)
            {
                layout.Pieces.Add(new byte[1]);
                at++;
            }
            long start = Math.Min(s.Start, points.Length / 2);
            long end = Math.Clamp(s.End, start, points.Length / 2);
            long first = at / 2, shift = first - start;
            layout.Pieces.Add(points.AsMemory((int)(start * 2), (int)((end - start) * 2)));
            layout.Pieces.Add(guard);
            layout.Positions[s] = (Checked(first), Checked(first + end - start), Checked(Math.Max(0, s.LoopStart + shift)), Checked(Math.Max(0, s.LoopEnd + shift)));
            at += (end - start) * 2 + guard.Length;
        }
        return layout;
    }

    private static bool AllSlicesOf(HiSample[] samples, byte[] chunk)
    {
        foreach (HiSample? s in samples)
        {
            if (s is null)
                continue;
            if (!MemoryMarshal.TryGetArray(s.Compressed, out ArraySegment<byte> seg) || !ReferenceEquals(seg.Array, chunk))
                return false;
        }
        return true;
    }

    private static uint FromStart(uint position, uint start) => position > start ? position - start : 0;

    private static uint Checked(long position) =>
        position <= uint.MaxValue ? (uint)position : throw new InvalidOperationException("The SoundFont is too large for an SF2 file");

    /// <summary>
    /// The version written: an SF3 says at least 3.1; a file written without compressed samples from a model of
    /// version 3 is a plain SF2 and says 2.04, since version 3 announces compressed samples to other readers.
    /// </summary>
    private SFVersion VersionToWrite()
    {
        SFVersion v = SfData.version;
        if (_sf3 is not null)
            return v.major < 3 ? new SFVersion { major = 3, minor = 1 } : v;
        return v.major == 3 ? new SFVersion { major = 2, minor = 4 } : v;
    }

    /// <summary>The sample type written: the compressed bit follows what is written, not what was read.</summary>
    private int SampleTypeToWrite(HiSample s) =>
        _sf3 is not null && s.IsCompressed ? s.SampleType | OggFlag : s.SampleType & ~OggFlag;
}
