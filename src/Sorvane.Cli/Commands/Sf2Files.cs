using Sorvane.SoundFont;

namespace Sorvane.Cli.Commands;

/// <summary>Reading an SF2 file for the <c>sf2</c> commands, with a one-line reason when it cannot be read.</summary>
internal static class Sf2Files
{
    /// <summary>The SoundFont in <paramref name="path"/>, or null with <paramref name="reason"/> ("PATH: reason").</summary>
    public static SFData? Read(string path, out string reason) => Load(path, out reason)?.SfData;

    /// <summary>The reader after reading <paramref name="path"/> (with what it repaired), or null with <paramref name="reason"/>.</summary>
    public static SFLoad? Load(string path, out string reason)
    {
        reason = "";
        if (Directory.Exists(path))
        {
            reason = $"{path}: is a folder, not an SF2 file";
            return null;
        }
        try
        {
            if (Reasons.StartsWith(path, "RIFF"u8) != true)
            {
                reason = $"{path}: {Reasons.NoRiffHeader}";
                return null;
            }
            return new SFLoad(path, SFFile.SfSource.SF2);
        }
        catch (SFFileException ex)
        {
            reason = $"{path}: {Reasons.NotSoundFont}: {Reasons.Text(ex.Message)}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = $"{path}: {Reasons.Of(ex)}";
        }
        return null;
    }

    /// <summary>How many samples of <paramref name="sf"/> are compressed (Ogg Vorbis, SF3).</summary>
    public static int CompressedCount(SFData sf)
    {
        int n = 0;
        foreach (HiSample? s in sf.Samples ?? [])
        {
            if (s is { IsCompressed: true })
                n++;
        }
        return n;
    }

    /// <summary>The bytes of sample data the file holds: the compressed streams of an SF3, the points of an SF2.</summary>
    public static long FileSampleBytes(SFData sf) => sf.CompressedSampleData?.Length ?? sf.SampleDataLength;

    /// <summary>What an INFO chunk holds, as its label reads for people ("Name" for INAM).</summary>
    public static string Label(string chunkId) => chunkId switch
    {
        "ifil" => "Format version",
        "isng" => "Engine",
        "INAM" => "Name",
        "irom" => "ROM",
        "iver" => "ROM version",
        "ICRD" => "Created",
        "IENG" => "Engineers",
        "IPRD" => "Product",
        "ICOP" => "Copyright",
        "ICMT" => "Comment",
        "ISFT" => "Software",
        _ => chunkId,
    };
}
