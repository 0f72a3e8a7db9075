/*
 * Loads and saves a small soundfont with the static SFFile.Verbose switched on and checks the
 * exact progress lines that LogCapture collects.
 */
using Sorvane.SoundFont;

namespace Sorvane.Tests.SoundFont;

[Collection("SoundFontLog")]
public class VerboseLogTests
{
    [Fact]
    public void Verbose_reader_and_writer_log_their_progress()
    {
        using var log = new LogCapture();
        SFFile.Verbose = true;
        try
        {
            SFData sf = new SFLoad(Sf2Bytes.File(), SFFile.SfSource.SF2).SfData;
            _ = SFSave.ToBytes(sf, SFFile.SfSource.SF2);
        }
        finally
        {
            // The flag is static, so it is reset even after a failure, or later tests would log
            // too.
            SFFile.Verbose = false;
        }
        Assert.Contains("Load Info. Chunk Size:26", log.Messages);
        Assert.Contains("   INFO INAM_ID 'Test' Conv. bytes to string: 6 --> 4", log.Messages);
        Assert.Contains("Samplepos:70 size:200", log.Messages);
        Assert.Contains("   INFO INAM_ID 'Test' Conv. string to bytes: 4 --> 4 size:6 file pos advance:14", log.Messages);
        // The numbers add up: 26 bytes of content plus a 12-byte list header make 38, and the
        // 12-byte file header makes 50.
        Assert.Contains("INFO_ID writed:26 size:38 total:50", log.Messages);
        Assert.Contains(log.Messages, l => l.StartsWith("SHDR_ID writed:92 size:100 total:", StringComparison.Ordinal));
    }
}
