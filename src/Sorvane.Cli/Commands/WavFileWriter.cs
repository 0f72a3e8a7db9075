using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarvo.IO;

namespace Sorvane.Cli.Commands;

/// <summary>
/// Writes a stereo WAV file block by block, as 32-bit float or 16-bit PCM, through an atomic write: an existing file
/// is replaced only by a complete one, a device or pipe is written in place.
/// </summary>
/// <remarks>
/// PCM gets the plain 16-byte format chunk. Float gets the form every reader takes without complaint: an 18-byte
/// format chunk whose extension size is 0, and a fact chunk with the number of frames. A file that may pass 4 GiB of
/// data starts with a 28-byte "JUNK" chunk after "WAVE"; if it does pass, it becomes RF64 and that chunk its "ds64"
/// chunk with the 64-bit sizes, the 32-bit fields then holding 0xFFFFFFFF. A pipe cannot be rewound, so its header
/// says 0xFFFFFFFF for the sizes, as streamed WAV does.
/// Samples are multiplied by <see cref="Gain"/>; with <see cref="Normalize"/> they are kept as float in a second
/// hidden file until <see cref="Commit"/> knows the peak and scales it to <see cref="NormalizedPeak"/>.
/// </remarks>
internal sealed class WavFileWriter : IDisposable
{
    private const int PcmHeaderBytes = 44, FloatHeaderBytes = 58, JunkBytes = 36;
    private const long PlainLimit = uint.MaxValue;
    private readonly int _headerBytes;
    private readonly AtomicWrite _file;
    private readonly Stream _stream;
    private readonly bool _pcm16, _reserve64;
    private readonly int _rate;
    private readonly float _gain;
    private readonly FileStream? _raw;
    private readonly string? _rawPath;
    private byte[] _buffer = new byte[4096];
    private float[] _floats = new float[1024];
    private long _dataBytes;
    private float _rawPeak;

    /// <summary>The peak a normalized file gets: 0.1 dB under full scale, so 16-bit rounding never clips.</summary>
    public const float NormalizedPeak = 0.98855310f;

    /// <summary>The largest magnitude written so far (after gain and normalization); 1 is full scale.</summary>
    public float Peak { get; private set; }

    /// <summary>Samples written beyond full scale: clipped to it in 16-bit PCM, kept as they are in float.</summary>
    public long OverFullScale { get; private set; }

    /// <summary>The factor every sample is multiplied by.</summary>
    public float Gain => _gain;

    /// <summary>Whether the file is scaled to <see cref="NormalizedPeak"/> when committed.</summary>
    public bool Normalize => _raw is not null;

    /// <param name="target">The file to write.</param>
    /// <param name="rate">Frames per second.</param>
    /// <param name="pcm16">16-bit PCM instead of 32-bit float.</param>
    /// <param name="mostDataBytes">The most data the file can get: past 4 GiB, room for the 64-bit sizes is kept.</param>
    /// <param name="gain">The factor every sample is multiplied by.</param>
    /// <param name="normalize">Scale the whole file to <see cref="NormalizedPeak"/> when committed.</param>
    public WavFileWriter(string target, int rate, bool pcm16, long mostDataBytes = 0, float gain = 1f, bool normalize = false)
    {
        _pcm16 = pcm16;
        _rate = rate;
        _gain = gain;
        _reserve64 = HeaderBytes(pcm16, false) + mostDataBytes > PlainLimit;
        _headerBytes = HeaderBytes(pcm16, _reserve64);
        _file = AtomicWrite.Begin(target);
        _stream = _file.Stream;
        try
        {
            _stream.Write(_stream.CanSeek ? new byte[_headerBytes] : Header(-1, rate, pcm16, _reserve64));
            if (normalize)
            {
                // Beside the target where it is a file (its disk has the room), else in the system's temporary folder.
                string folder = _file.InPlace ? Path.GetTempPath() : Path.GetDirectoryName(_file.Target)!;
                _rawPath = Path.Combine(folder, "." + Path.GetFileName(_file.Target) + "." + Guid.NewGuid().ToString("N")[..12] + ".raw");
                TemporaryFiles.AddFile(_rawPath);
                _raw = new FileStream(_rawPath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16, FileOptions.DeleteOnClose);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The file written: the target, its links followed.</summary>
    public string Target => _file.Target;

    /// <summary>Bytes of a file of <paramref name="seconds"/> of audio: what the file system must have room for.</summary>
    public static long ExpectedBytes(double seconds, int rate, bool pcm16) =>
        HeaderBytes(pcm16, true) + DataBytes(seconds, rate, pcm16);

    /// <summary>Data bytes of <paramref name="seconds"/> of stereo audio.</summary>
    public static long DataBytes(double seconds, int rate, bool pcm16)
    {
        double bytes = Math.Ceiling(Math.Max(0, seconds) * rate) * 2 * (pcm16 ? 2 : 4);
        return bytes >= long.MaxValue / 2 ? long.MaxValue / 2 : (long)bytes;
    }

    private static int HeaderBytes(bool pcm16, bool reserve64) => (pcm16 ? PcmHeaderBytes : FloatHeaderBytes) + (reserve64 ? JunkBytes : 0);

    /// <summary>Appends interleaved stereo frames.</summary>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        if (_raw is not null)
        {
            Span<float> scaled = EnsureFloats(interleaved.Length);
            for (int i = 0; i < interleaved.Length; i++)
            {
                float v = interleaved[i] * _gain;
                scaled[i] = v;
                float a = MathF.Abs(v);
                if (a > _rawPeak) _rawPeak = a;
            }
            _raw.Write(MemoryMarshal.AsBytes(scaled));
            return;
        }
        Encode(interleaved, _gain);
    }

    private Span<float> EnsureFloats(int count)
    {
        if (_floats.Length < count) _floats = new float[count];
        return _floats.AsSpan(0, count);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Encode(ReadOnlySpan<float> interleaved, float scale)
    {
        if (scale != 1f)
        {
            Span<float> scaled = EnsureFloats(interleaved.Length);
            for (int i = 0; i < interleaved.Length; i++) scaled[i] = interleaved[i] * scale;
            interleaved = scaled;
        }
        float peak = Peak;
        long over = 0;
        for (int i = 0; i < interleaved.Length; i++)
        {
            float a = MathF.Abs(interleaved[i]);
            if (a > peak) peak = a;
            if (a > 1f) over++;
        }
        Peak = peak;
        OverFullScale += over;
        if (!_pcm16 && BitConverter.IsLittleEndian)
        {
            var raw = MemoryMarshal.AsBytes(interleaved);
            _stream.Write(raw);
            _dataBytes += raw.Length;
            return;
        }
        int bytes = interleaved.Length * (_pcm16 ? 2 : 4);
        if (_buffer.Length < bytes) _buffer = new byte[bytes];
        var span = _buffer.AsSpan(0, bytes);
        if (_pcm16)
        {
            for (int i = 0; i < interleaved.Length; i++)
            {
                float v = interleaved[i];
                int s = float.IsNaN(v) ? 0 : (int)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
                BinaryPrimitives.WriteInt16LittleEndian(span.Slice(2 * i), (short)s);
            }
        }
        else
        {
            for (int i = 0; i < interleaved.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(span.Slice(4 * i), interleaved[i]);
        }
        _stream.Write(span);
        _dataBytes += bytes;
    }

    /// <summary>Skips <paramref name="frames"/> frames of silence by moving on in the file (sparse where the file system allows).</summary>
    internal void SkipSilence(long frames)
    {
        long bytes = frames * 2 * (_pcm16 ? 2 : 4);
        _stream.Seek(bytes, SeekOrigin.Current);
        _dataBytes += bytes;
    }

    /// <summary>Completes the header and puts the file in the target's place.</summary>
    public void Commit()
    {
        if (_raw is not null)
        {
            float scale = _rawPeak > 0 ? NormalizedPeak / _rawPeak : 1f;
            _raw.Position = 0;
            var chunk = new float[1 << 14];
            var bytes = MemoryMarshal.AsBytes(chunk.AsSpan());
            int n;
            while ((n = _raw.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false)) > 0)
                Encode(chunk.AsSpan(0, n / sizeof(float)), scale);
        }
        if (_stream.CanSeek)
        {
            if (!_file.InPlace) _stream.SetLength(_headerBytes + _dataBytes); // ends a file whose last frames were skipped
            _stream.Position = 0;
            _stream.Write(Header(_dataBytes, _rate, _pcm16, _reserve64));
        }
        _file.Commit();
    }

    /// <summary>
    /// The header of a file with <paramref name="dataBytes"/> of data (−1: unknown, for a stream), in the plain form, or
    /// with <paramref name="reserve64"/> in the form that holds 64-bit sizes: plain with a "JUNK" chunk up to 4 GiB, RF64 past it.
    /// </summary>
    public static byte[] Header(long dataBytes, int rate, bool pcm16, bool reserve64)
    {
        int headerBytes = HeaderBytes(pcm16, reserve64);
        var header = new byte[headerBytes];
        var h = header.AsSpan();
        short bits = (short)(pcm16 ? 16 : 32);
        short blockAlign = (short)(2 * bits / 8);
        bool unknown = dataBytes < 0;
        bool rf64 = reserve64 && !unknown && headerBytes + dataBytes > PlainLimit;
        long riffBytes = headerBytes + dataBytes - 8;
        uint Small(long v) => unknown || rf64 || v > PlainLimit ? uint.MaxValue : (uint)v;

        (rf64 ? "RF64"u8 : "RIFF"u8).CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], Small(riffBytes));
        "WAVE"u8.CopyTo(h[8..]);
        var at = h[12..];
        if (reserve64)
        {
            (rf64 ? "ds64"u8 : "JUNK"u8).CopyTo(at);
            BinaryPrimitives.WriteInt32LittleEndian(at[4..], JunkBytes - 8);
            if (rf64)
            {
                BinaryPrimitives.WriteInt64LittleEndian(at[8..], riffBytes);          // RIFF size
                BinaryPrimitives.WriteInt64LittleEndian(at[16..], dataBytes);         // data size
                BinaryPrimitives.WriteInt64LittleEndian(at[24..], dataBytes / blockAlign); // frames
                BinaryPrimitives.WriteInt32LittleEndian(at[32..], 0);                 // no table of other sizes
            }
            at = at[JunkBytes..];
        }
        "fmt "u8.CopyTo(at);
        BinaryPrimitives.WriteInt32LittleEndian(at[4..], pcm16 ? 16 : 18);           // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(at[8..], (short)(pcm16 ? 1 : 3));   // PCM or IEEE float
        BinaryPrimitives.WriteInt16LittleEndian(at[10..], 2);                       // channels
        BinaryPrimitives.WriteInt32LittleEndian(at[12..], rate);                    // sample rate
        BinaryPrimitives.WriteInt32LittleEndian(at[16..], rate * blockAlign);       // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(at[20..], blockAlign);              // block align
        BinaryPrimitives.WriteInt16LittleEndian(at[22..], bits);                    // bits per sample
        at = at[24..];
        if (!pcm16)
        {
            BinaryPrimitives.WriteInt16LittleEndian(at, 0);                         // extension size: none
            "fact"u8.CopyTo(at[2..]);
            BinaryPrimitives.WriteInt32LittleEndian(at[6..], 4);                    // fact chunk size
            BinaryPrimitives.WriteUInt32LittleEndian(at[10..], Small(dataBytes / blockAlign)); // frames
            at = at[14..];
        }
        "data"u8.CopyTo(at);
        BinaryPrimitives.WriteUInt32LittleEndian(at[4..], Small(dataBytes));
        return header;
    }

    /// <summary>Ends the write; an uncommitted file is removed and the target left as it was.</summary>
    public void Dispose()
    {
        _raw?.Dispose();
        if (_rawPath is not null) TemporaryFiles.Release(_rawPath);
        _file.Dispose();
    }
}
