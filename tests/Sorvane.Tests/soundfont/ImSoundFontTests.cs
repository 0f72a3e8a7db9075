/*
 * Checks the in-memory SoundFont object and the 16-bit generator amount by calling them directly,
 * with no engine host and no file. Each test builds its own small data, runs one operation on it
 * (indexing banks, converting points or writing XML) and compares exact values. The tests share no
 * state, so their order does not matter.
 */
using Sorvane.SoundFont;

namespace Sorvane.Tests.SoundFont;

public class ImSoundFontTests
{
    /// <summary>
    /// 0x7F00 splits into low byte 0 and high byte 127, and read as a signed word is 127 * 256 =
    /// 32512. 0xFFFF gives 255 twice, and -1 because the sign bit is set.
    /// </summary>
    [Theory]
    [InlineData((ushort)0x7F00, 0, 127, 32512)]
    [InlineData((ushort)0xFFFF, 255, 255, -1)]
    public void Amount_views_share_the_same_bits(ushort word, int lo, int hi, int sword)
    {
        var a = new HiGenAmount { Uword = word };
        Assert.Equal((lo, hi, sword), (a.Lo, a.Hi, a.Sword));
    }

    [Fact]
    public void LoadBanks_reads_the_selection_and_indexes_presets_later_wins()
    {
        var first = new HiPreset { Bank = 0, Num = 3, Name = "first" };
        var second = new HiPreset { Bank = 0, Num = 3, Name = "second" };
        var drum = new HiPreset { Bank = 128, Num = 0, Name = "drums" };
        var im = new ImSoundFont { StrBankSelected = "0,128,,7,999,x,", HiSf = new SFData { preset = [first, second, drum] }, DrumKitBankNumber = 5 };
        ImSoundFont.LoadBanks(im);
        // Of the listed entries, the empty one, 999 and x are dropped without an exception, which
        // leaves 0, 7 and 128.
        Assert.Equal([0, 7, 128], Enumerable.Range(0, 129).Where(i => im.BankSelected[i]));
        Assert.Same(second, im.GetPreset(0, 3));
        Assert.Null(im.GetPreset(1, 3));
        Assert.Null(im.GetPreset(0, 200));
        Assert.Equal((0, 128), (im.FirstBank(), im.LastBank()));
        Assert.Equal(0, im.IndexDrumBank); // no bank 5
        im.DrumKitBankNumber = 128;
        Assert.Equal(128, im.IndexDrumBank);
        Assert.Equal(["[003] second"], im.Banks![0]!.GetDescription());
    }

    [Fact]
    public void Samples_convert_to_floats_in_16_and_24_bit()
    {
        // Little-endian pairs: 0x8000 is -32768, 0x7FFF is 32767 and 0x0001 is 1, each divided by
        // 32768.
        byte[] data = [0x00, 0x80, 0xFF, 0x7F, 0x01, 0x00];
        var im = new ImSoundFont { HiSf = new SFData { SampleData = data } };
        im.ConvertSamples();
        Assert.Equal([-1f, 32767 / 32768f, 1 / 32768f], im.SamplesData!);
        // One extra low byte per point: the third becomes 1 * 256 + 0x80 = 384, now divided by
        // 2^23.
        im.HiSf.Sample24Data = [0x00, 0xFF, 0x80];
        im.ConvertSamples();
        Assert.Equal([-1f, (32767 * 256 + 255) / 8388608f, (256 + 128) / 8388608f], im.SamplesData!);
    }

    [Fact]
    public void Description_xml_round_trips_the_six_fields_only()
    {
        var im = new ImSoundFont { SoundFontName = "GM", DefaultBankNumber = 0, DrumKitBankNumber = 128, StrBankSelected = "0,128,", LiveSF = true };
        string xml = im.ToXml();
        Assert.DoesNotContain("LiveSF", xml, StringComparison.Ordinal);
        // StrBankSelected is removed first because its tag ends in the very text searched for.
        Assert.DoesNotContain("BankSelected>", xml.Replace("StrBankSelected>", "", StringComparison.Ordinal), StringComparison.Ordinal);
        ImSoundFont back = ImSoundFont.FromXml(xml)!;
        Assert.Equal(("GM", 0, 128, 1, 0, "0,128,"), (back.SoundFontName, back.DefaultBankNumber, back.DrumKitBankNumber, back.LoadType, back.CompressionFormat, back.StrBankSelected));
        Assert.Null(ImSoundFont.FromXml("<MidiSet/>"));
        Assert.Null(ImSoundFont.FromXml("not xml"));
    }
}
