using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Sorvane.Cli.Commands;

/// <summary>
/// Writes a stereo WAV file block by block, as 32-bit float or 16-bit PCM, into a file beside the target that
/// replaces it only once complete: an existing file is never left half-written.
/// </summary>
/// <remarks>
/// PCM gets the plain 16-byte format chunk. Float gets the form every reader takes without complaint: an 18-byte
/// format chunk whose extension size is 0, and a fact chunk with the number of frames.
/// Samples are multiplied by <see cref="Gain"/>; with <see cref="Normalize"/> they are kept as float in a second file
/// beside the target until <see cref="Commit"/> knows the peak and scales it to <see cref="NormalizedPeak"/>.
/// </remarks>
internal sealed class WavFileWriter : IDisposable
{
    private const int PcmHeaderBytes = 44, FloatHeaderBytes = 58;
    private readonly int _headerBytes;
    private readonly string _target;
    private readonly string _temporary;
    private readonly FileStream _stream;
    private readonly bool _pcm16;
    private readonly int _rate;
    private readonly float _gain;
    private readonly FileStream? _raw;
    private byte[] _buffer = new byte[4096];
    private long _dataBytes;
    private float _rawPeak;
    private bool _done;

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

    public WavFileWriter(string target, int rate, bool pcm16, float gain = 1f, bool normalize = false)
    {
        _target = Path.GetFullPath(target);
        _temporary = Path.Combine(Path.GetDirectoryName(_target)!, "." + Path.GetFileName(_target) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        _pcm16 = pcm16;
        _rate = rate;
        _headerBytes = pcm16 ? PcmHeaderBytes : FloatHeaderBytes;
        _gain = gain;
        _stream = new FileStream(_temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
        _stream.Write(new byte[_headerBytes]);
        if (normalize)
        {
            string rawPath = Path.ChangeExtension(_temporary, ".raw");
            try
            {
                _raw = new FileStream(rawPath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16, FileOptions.DeleteOnClose);
            }
            catch
            {
                _stream.Dispose();
                File.Delete(_temporary);
                throw;
            }
        }
    }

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

    private float[] _floats = new float[1024];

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

    /// <summary>Completes the header and moves the file over the target.</summary>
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
        var header = new byte[_headerBytes];
        var h = header.AsSpan();
        short bits = (short)(_pcm16 ? 16 : 32);
        short blockAlign = (short)(2 * bits / 8);
        uint dataBytes = (uint)Math.Min(uint.MaxValue - _headerBytes, _dataBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], dataBytes + (uint)_headerBytes - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], _pcm16 ? 16 : 18);           // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], (short)(_pcm16 ? 1 : 3));   // PCM or IEEE float
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 2);                       // channels
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], _rate);                   // sample rate
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], _rate * blockAlign);      // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], blockAlign);              // block align
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], bits);                    // bits per sample
        var rest = h[36..];
        if (!_pcm16)
        {
            BinaryPrimitives.WriteInt16LittleEndian(h[36..], 0);                   // extension size: none
            "fact"u8.CopyTo(h[38..]);
            BinaryPrimitives.WriteInt32LittleEndian(h[42..], 4);                   // fact chunk size
            BinaryPrimitives.WriteUInt32LittleEndian(h[46..], dataBytes / (uint)blockAlign); // frames
            rest = h[50..];
        }
        "data"u8.CopyTo(rest);
        BinaryPrimitives.WriteUInt32LittleEndian(rest[4..], dataBytes);
        _stream.Position = 0;
        _stream.Write(header);
        _stream.Flush(true);
        _stream.Dispose();
        File.Move(_temporary, _target, overwrite: true);
        _done = true;
    }

    /// <summary>Releases the file; an uncommitted one is deleted.</summary>
    public void Dispose()
    {
        _raw?.Dispose();
        _stream.Dispose();
        if (!_done)
        {
            try { File.Delete(_temporary); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
