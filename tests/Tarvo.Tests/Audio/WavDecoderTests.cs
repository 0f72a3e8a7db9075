/*
 * Feeds WavDecoder files built in memory by Wav and checks the clip's shape and samples, going
 * from good formats through cut data to headers that must be refused. A refused file gives null
 * and a logged warning, which the last test catches through a log listener.
 */
using Tarvo.Audio;
using Tarvo.Logging;

namespace Tarvo.Tests.Audio;

public sealed class WavDecoderTests
{
    [Fact]
    public void Pcm16_stereo_decodes_to_interleaved_floats()
    {
        var bytes = Wav.Build(1, 2, 22050, 16, Wav.Pcm16(0, short.MinValue, 16384, -16384, short.MaxValue, 1));

        var clip = WavDecoder.Decode(bytes, "stereo")!;

        Assert.Equal(("stereo", 2, 22050, 3), (clip.Name, clip.Channels, clip.Frequency, clip.SampleFrames));
        // Samples are divided by 32768, so short.MinValue reaches exactly -1 while short.MaxValue
        // stays just below 1.
        Assert.Equal([0f, -1f, 0.5f, -0.5f, 32767 / 32768f, 1 / 32768f], clip.Samples);
    }

    [Fact]
    public void Float32_with_three_channels_a_padded_odd_chunk_before_fmt_and_non_finite_values()
    {
        // An odd-sized "LIST" chunk of 3 bytes is followed by one pad byte.
        byte[] list = [(byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 1, 2, 3, 0];
        var bytes = Wav.Build(3, 3, 48000, 32, Wav.Float32(0.25f, -1f, 1f, float.NaN, float.PositiveInfinity, -0.75f), list);

        var clip = WavDecoder.Decode(bytes, "three")!;

        Assert.Equal((3, 48000, 2), (clip.Channels, clip.Frequency, clip.SampleFrames));
        // NaN and infinity come out as 0, and finite values pass unchanged.
        Assert.Equal([0.25f, -1f, 1f, 0f, 0f, -0.75f], clip.Samples);
    }

    [Fact]
    public void Pcm24_and_pcm8_scale_to_the_unit_range()
    {
        // The 24-bit samples are little-endian triples: -8388608, 8388607 and 4194304, the last
        // being half scale. The 8-bit ones are unsigned around 128, so 255 gives (255 - 128) /
        // 128.
        var pcm24 = WavDecoder.Decode(Wav.Build(1, 1, 8000, 24, [0x00, 0x00, 0x80, 0xFF, 0xFF, 0x7F, 0x00, 0x00, 0x40]), "24")!;
        var pcm8 = WavDecoder.Decode(Wav.Build(1, 1, 8000, 8, [0, 128, 255]), "8")!;

        Assert.Equal([-1f, 8388607 / 8388608f, 0.5f], pcm24.Samples);
        Assert.Equal([-1f, 0f, 127 / 128f], pcm8.Samples);
    }

    [Fact]
    public void A_data_chunk_cut_short_gives_the_whole_frames_present()
    {
        var bytes = Wav.Build(1, 2, 44100, 16, Wav.Pcm16(1, 2, 3, 4, 5, 6));
        var truncated = bytes[..^3]; // one and a half frames short

        var clip = WavDecoder.Decode(truncated, "cut")!;

        // Nine of the twelve data bytes remain. At 4 bytes a frame that makes 2 whole frames, and
        // the spare byte is dropped although the header still claims twelve.
        Assert.Equal(2, clip.SampleFrames);
    }

    public static TheoryData<string, byte[], string> BrokenFiles()
    {
        // The cases below rely on this layout: RIFF header in bytes 0 to 11, fmt chunk in 12 to
        // 35, data chunk from 36. A cut at 30 therefore falls inside fmt, and one at 36 just
        // before data.
        var good = Wav.Build(1, 1, 8000, 16, Wav.Pcm16(1, 2));
        var notRiff = (byte[])good.Clone();
        notRiff[0] = (byte)'X';
        var notWave = (byte[])good.Clone();
        notWave[8] = (byte)'A';
        return new()
        {
            { "empty", [], "file too short for a RIFF header" },
            { "not riff", notRiff, "no RIFF header" },
            { "not wave", notWave, "not a WAVE file" },
            { "fmt cut", good[..30], "fmt chunk cut short" },
            { "no data", good[..36], "no data chunk" },
            { "no channels", Wav.Build(1, 0, 8000, 16, [], blockAlign: 2), "no channels" },
            { "zero rate", Wav.Build(1, 1, 0, 16, Wav.Pcm16(1)), "invalid sample rate 0" },
            { "adpcm", Wav.Build(2, 1, 8000, 4, [1, 2], blockAlign: 1), "unsupported format 2 with 4 bits" },
            { "float16", Wav.Build(3, 1, 8000, 16, [1, 2]), "unsupported format 3 with 16 bits" },
            { "bad align", Wav.Build(1, 2, 8000, 16, Wav.Pcm16(1, 2), blockAlign: 2), "block align 2 does not match 2 channels of 16 bits" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_gives_no_clip_and_a_warning_naming_it(string name, byte[] bytes, string reason)
    {
        var warnings = new List<string>();
        // Tests running in parallel may log here too, hence the lock, and the final check looks
        // for one message instead of an exact list.
        void Listener(LogEntry e)
        {
            if (e.Level == LogLevel.Warning) lock (warnings) warnings.Add(e.Message);
        }
        Log.AddListener(Listener);
        try
        {
            Assert.Null(WavDecoder.Decode(bytes, name));
        }
        finally
        {
            Log.RemoveListener(Listener);
        }

        Assert.Contains("Audio clip " + name + " cannot be decoded: " + reason, warnings);
    }
}
