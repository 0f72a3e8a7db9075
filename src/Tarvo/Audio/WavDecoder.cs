using System.Buffers.Binary;
using Tarvo.Logging;

namespace Tarvo.Audio;

/// <summary>
/// Decodes RIFF WAVE bytes into an <see cref="AudioClip"/>: integer PCM of 8, 16, 24 or 32 bits and IEEE float of
/// 32 or 64 bits, plain or extensible format, any channel count.
/// </summary>
/// <remarks>Thread safe (no state). A data chunk cut short by the end of the bytes gives the whole frames that are there.</remarks>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes <paramref name="bytes"/>; on failure logs the warning "Audio clip {name} cannot be decoded: {reason}" and gives null.</summary>
    public static AudioClip? Decode(ReadOnlySpan<byte> bytes, string name)
    {
        if (TryDecode(bytes, name, out var clip, out var error)) return clip;
        Log.Warning("Audio clip " + name + " cannot be decoded: " + error);
        return null;
    }

    /// <summary>Decodes <paramref name="bytes"/> without logging.</summary>
    /// <returns>False with the reason in <paramref name="error"/> when the bytes are not a WAVE file this decoder reads.</returns>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, string name, out AudioClip? clip, out string? error)
    {
        clip = null;
        error = Parse(bytes, out var format, out var data);
        if (error is not null) return false;
        int frameBytes = format.BlockAlign;
        long frames = data.Length / frameBytes;
        if (frames * format.Channels > Array.MaxLength)
        {
            error = "too many samples";
            return false;
        }
        var samples = new float[frames * format.Channels];
        Convert(data[..(int)(frames * frameBytes)], format, samples);
        clip = new AudioClip(name, samples, format.Channels, format.SampleRate);
        return true;
    }

    private readonly record struct Format(ushort Tag, int Channels, int SampleRate, int BlockAlign, int Bits);

    private static string? Parse(ReadOnlySpan<byte> bytes, out Format format, out ReadOnlySpan<byte> data)
    {
        format = default;
        data = default;
        if (bytes.Length < 12) return "file too short for a RIFF header";
        if (!bytes[..4].SequenceEqual("RIFF"u8)) return "no RIFF header";
        if (!bytes.Slice(8, 4).SequenceEqual("WAVE"u8)) return "not a WAVE file";
        bool haveFormat = false;
        int pos = 12;
        while (pos <= bytes.Length - 8)
        {
            var id = bytes.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = bytes.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) return "fmt chunk too short";
                if (size > available) return "fmt chunk cut short";
                var error = ReadFormat(bytes.Slice(body, (int)size), out format);
                if (error is not null) return error;
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) return "data chunk before the fmt chunk";
                data = bytes.Slice(body, (int)Math.Min(size, available));
                if (data.Length < format.BlockAlign && size > 0) return "data chunk cut short";
                return null;
            }
            if (size > available) break;
            pos = body + (int)size + (int)(size & 1); // chunks are padded to even sizes
        }
        return haveFormat ? "no data chunk" : "no fmt chunk";
    }

    private static string? ReadFormat(ReadOnlySpan<byte> fmt, out Format format)
    {
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        format = default;
        if (tag == FormatExtensible)
        {
            if (fmt.Length < 40) return "extensible fmt chunk too short";
            // The sub-format GUID starts with the plain format tag.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
            int validBits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[18..]);
            if (validBits > bits) return "valid bits above the container size";
        }
        if (channels == 0) return "no channels";
        if (rate == 0 || rate > int.MaxValue) return "invalid sample rate " + rate;
        bool supported = tag switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!supported) return "unsupported format " + tag + " with " + bits + " bits";
        if (blockAlign != channels * (bits / 8)) return "block align " + blockAlign + " does not match " + channels + " channels of " + bits + " bits";
        format = new Format(tag, channels, (int)rate, blockAlign, bits);
        return null;
    }

    private static void Convert(ReadOnlySpan<byte> data, Format format, Span<float> samples)
    {
        int n = samples.Length;
        switch (format.Tag, format.Bits)
        {
            case (FormatPcm, 8):
                for (int i = 0; i < n; i++) samples[i] = (data[i] - 128) / 128f;
                break;
            case (FormatPcm, 16):
                for (int i = 0; i < n; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
                break;
            case (FormatPcm, 24):
                for (int i = 0; i < n; i++)
                {
                    int b = i * 3;
                    int v = data[b] | (data[b + 1] << 8) | ((sbyte)data[b + 2] << 16);
                    samples[i] = v / 8388608f;
                }
                break;
            case (FormatPcm, 32):
                for (int i = 0; i < n; i++) samples[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(data[(i * 4)..]) / 2147483648.0);
                break;
            case (FormatFloat, 32):
                for (int i = 0; i < n; i++) samples[i] = Finite(BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]));
                break;
            default: // float, 64 bits
                for (int i = 0; i < n; i++) samples[i] = Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(data[(i * 8)..]));
                break;
        }
    }

    // A NaN or infinity in a clip would poison every mix it goes into.
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
