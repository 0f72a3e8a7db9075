/*
 * Covers the saved list of SoundFonts, through its XML text and through a missing file, and the
 * text dump of a parsed SoundFont. The list tests build a MidiSet and read it back; the dump test
 * writes a temporary file and compares chosen lines exactly, so a change of spacing or padding
 * fails it.
 */
using Sorvane.SoundFont;

namespace Sorvane.Tests.SoundFont;

public class MidiSetTests
{
    [Fact]
    public void Xml_keeps_every_member_and_reads_back()
    {
        var set = new MidiSet();
        set.AddSoundFont(new ImSoundFont { SoundFontName = "A" });
        set.AddSoundFont(new ImSoundFont { SoundFontName = "B" });
        set.SetActiveSoundFont(1);
        // Only indexes 0 and 1 exist, so 1 stays active and B is read back.
        set.SetActiveSoundFont(5); // ignored
        string xml = set.ToXml();
        Assert.Contains("<MidiFiles xsi:nil=\"true\"", xml, StringComparison.Ordinal);
        MidiSet back = MidiSet.LoadRsc(xml)!;
        Assert.Equal("B", back.ActiveSounFontInfo!.Name);

        set.MidiFiles = ["one", "two"];
        Assert.Equal(["one", "two"], MidiSet.LoadRsc(set.ToXml())!.MidiFiles!);
        // Empty text, another root element and malformed XML all give null instead of an
        // exception.
        Assert.Null(MidiSet.LoadRsc(""));
        Assert.Null(MidiSet.LoadRsc("<ImSoundFont/>"));
        Assert.Null(MidiSet.LoadRsc("<<<"));
    }

    [Fact]
    public void Load_of_a_missing_file_gives_an_empty_set()
    {
        // The random folder name ensures that the path does not exist.
        MidiSet set = MidiSet.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "MidiSet.txt"))!;
        Assert.Empty(set.SoundFonts);
        Assert.Null(set.ActiveSounFontInfo);
    }

    [Fact]
    public void Dump_writes_one_line_per_record()
    {
        SFData sf = new SFLoad(Sf2Bytes.File(), SFFile.SfSource.SF2).SfData;
        string path = Path.GetTempFileName();
        try
        {
            SFFile.DumpSFToFile(sf, path);
            string[] lines = File.ReadAllLines(path);
            Assert.Equal("Preset itemid:0 bank:0 prenum:5 'Piano'", lines[0]);
            Assert.Equal("   PZone itemid:0 index:-1 Global zone", lines[1]);
            // The signed word is both range bytes together: 127 * 256 + 0 = 32512.
            Assert.Equal("      Gen Id:GEN_KEYRANGE         lo:000 hi:127 sword:32512", lines[2]);
            Assert.Contains("   PZone itemid:1 index:0 instrument:'PianoInst'", lines);
            Assert.Contains("------------- Sample -------------", lines);
            // Being the last line, it also shows that the terminal sample record is not dumped.
            Assert.Equal("itemid:0 'Ramp                ' start:0 end:100 loopstart:10 loopend:90 origpitch:60 pitchadj:-5 samplerate:22050", lines[^1]);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
