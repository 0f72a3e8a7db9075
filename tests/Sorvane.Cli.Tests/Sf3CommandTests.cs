/*
 * Checks sf2 info, convert and subset on SoundFonts with compressed samples, in both directions
 * between SF2 and SF3. The inputs are system files, so each test that reads one first asserts that
 * it exists and fails with a hint when it does not. Written files are read back with SFLoad to
 * inspect their samples. Where the sound must stay the same, a demo song is rendered with both
 * files and the WAVs are compared byte for byte.
 */
using System.Text.Json;
using Sorvane.SoundFont;

namespace Sorvane.Cli.Tests;

/// <summary>The sf2 commands on a compressed SoundFont (SF3) installed by scripts/setup.sh.</summary>
public sealed class Sf3CommandTests : IDisposable
{
    private const string Sf3 = "/usr/share/sounds/sf3/FluidR3Mono_GM.sf3";

    private readonly string _dir = Directory.CreateTempSubdirectory().FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Info_tells_the_format_the_compressed_samples_and_the_decoded_size()
    {
        Assert.True(File.Exists(Sf3), Sf3 + " is installed by scripts/setup.sh");
        var (code, text, _) = Cli.Run("sf2", "info", Sf3, "--json");
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(text);
        JsonElement root = doc.RootElement;
        Assert.Equal("SF3", root.GetProperty("format").GetString());
        // The count belongs to this particular SoundFont and appears again in the convert test;
        // another build of the file may need both changed.
        Assert.Equal(1037, root.GetProperty("compressedSamples").GetInt32());
        // Decoded samples must take more than four times the stored bytes, so a report that gave
        // the compressed size twice would fail.
        Assert.True(root.GetProperty("decodedSampleBytes").GetInt64() > 4 * root.GetProperty("sampleBytes").GetInt64());
    }

    [Fact]
    public void Convert_writes_a_plain_sf2_that_renders_exactly_as_the_sf3()
    {
        Assert.True(File.Exists(Sf3), Sf3 + " is installed by scripts/setup.sh");
        string sf2 = Path.Combine(_dir, "plain.sf2");
        var (code, text, err) = Cli.Run("sf2", "convert", Sf3, sf2);
        Assert.True(code == 0, err);
        Assert.Contains("1037 compressed samples decoded", text, StringComparison.Ordinal);
        SFData plain = new SFLoad(sf2, SFFile.SfSource.SF2).SfData;
        // The version is stored as two numbers, so the result must read as major 2 and minor 4.
        Assert.Equal((2, 4), (plain.version.major, plain.version.minor));
        Assert.Null(plain.CompressedSampleData);
        // The sample type is a set of bits. The mask picks out the one for Ogg Vorbis, which must
        // be clear on each sample, whatever the other bits say.
        Assert.All(plain.Samples!, s => Assert.Equal(0, s.SampleType & (int)EnumSampleType.FLUID_SAMPLETYPE_OGG_VORBIS));

        string mid = Path.Combine(_dir, "prelude.mid");
        File.Copy(Path.Combine(Cli.Repo(), "src", "Sorvane.Demo", "Resources", "MidiDB", "Piano_Prelude.bytes"), mid);
        string fromSf3 = Path.Combine(_dir, "sf3.wav"), fromSf2 = Path.Combine(_dir, "sf2.wav");
        Assert.Equal(0, Cli.Run("render", mid, "--soundfont", Sf3, "--out", fromSf3).Code);
        Assert.Equal(0, Cli.Run("render", mid, "--soundfont", sf2, "--out", fromSf2).Code);
        // Holds only if rendering straight from the SF3 decodes to the same sample values that
        // convert wrote out.
        Assert.Equal(File.ReadAllBytes(fromSf2), File.ReadAllBytes(fromSf3));
    }

    [Fact]
    public void A_subset_of_an_sf3_keeps_its_samples_compressed_and_renders_the_same()
    {
        Assert.True(File.Exists(Sf3), Sf3 + " is installed by scripts/setup.sh");
        string mid = Path.Combine(_dir, "prelude.mid"), subset = Path.Combine(_dir, "subset.sf3");
        File.Copy(Path.Combine(Cli.Repo(), "src", "Sorvane.Demo", "Resources", "MidiDB", "Piano_Prelude.bytes"), mid);
        var (code, _, err) = Cli.Run("sf2", "subset", Sf3, subset, "--for", mid);
        Assert.True(code == 0, err);
        // An SF3 is read with the same SF2 source value as a plain file; the compression shows on
        // the samples.
        SFData small = new SFLoad(subset, SFFile.SfSource.SF2).SfData;
        Assert.All(small.Samples!, s => Assert.True(s.IsCompressed, s.Name));

        string full = Path.Combine(_dir, "full.wav"), part = Path.Combine(_dir, "part.wav");
        Assert.Equal(0, Cli.Run("render", mid, "--soundfont", Sf3, "--out", full).Code);
        Assert.Equal(0, Cli.Run("render", mid, "--soundfont", subset, "--out", part).Code);
        // The samples stay compressed in the subset, and equal bytes show that the song still
        // finds all it plays.
        Assert.Equal(File.ReadAllBytes(full), File.ReadAllBytes(part));
    }

    [Fact]
    public void Convert_compresses_an_sf2_into_a_smaller_sf3_when_out_ends_in_sf3()
    {
        const string sf2 = "/usr/share/sounds/sf2/TimGM6mb.sf2";
        Assert.True(File.Exists(sf2), sf2 + " is installed by scripts/setup.sh");
        string sf3 = Path.Combine(_dir, "small.sf3");
        var (code, text, err) = Cli.Run("sf2", "convert", sf2, sf3, "--quality", "0.3");
        Assert.True(code == 0, err);
        Assert.Contains("520 samples compressed", text, StringComparison.Ordinal);
        // Multiplying before dividing keeps the integer bound exact to within a byte: the result
        // must be under two thirds of the source.
        Assert.True(new FileInfo(sf3).Length < new FileInfo(sf2).Length * 2 / 3);
        SFData small = new SFLoad(sf3, SFFile.SfSource.SF2).SfData;
        SFData original = new SFLoad(sf2, SFFile.SfSource.SF2).SfData;
        Assert.All(small.Samples!, s => Assert.True(s.IsCompressed, s.Name));
        // Positions are compared relative to each sample's start, because the start itself may
        // move when samples are packed anew. Length and loop points must stay the same, or loops
        // would sound different.
        Assert.Equal(original.Samples!.Select(s => (s.End - s.Start, s.LoopStart - s.Start, s.LoopEnd - s.Start)),
            small.Samples!.Select(s => (s.End - s.Start, s.LoopStart - s.Start, s.LoopEnd - s.Start)));
    }

    [Theory]
    [InlineData("--quality", "2", "--quality takes a number from -0.1 to 1")]
    [InlineData("--quality", "x", "--quality takes a number from -0.1 to 1")]
    public void Convert_refuses_a_quality_out_of_range(string option, string value, string message)
    {
        var (code, _, err) = Cli.Run("sf2", "convert", Sf3, Path.Combine(_dir, "x.sf3"), option, value);
        // Code 2 marks a wrong option value, apart from the 1 that other tests expect when an
        // input or output fails.
        Assert.Equal(2, code);
        Assert.Contains(message, err, StringComparison.Ordinal);
    }
}
