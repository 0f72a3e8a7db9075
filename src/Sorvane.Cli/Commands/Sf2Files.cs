using Sorvane.SoundFont;

namespace Sorvane.Cli.Commands;

/// <summary>Reading an SF2 file for the <c>sf2</c> commands, with a one-line reason when it cannot be read.</summary>
internal static class Sf2Files
{
    /// <summary>The SoundFont in <paramref name="path"/>, or null with <paramref name="reason"/> ("PATH: reason").</summary>
    public static SFData? Read(string path, out string reason)
    {
        reason = "";
        if (Directory.Exists(path))
        {
            reason = $"{path}: is a folder, not an SF2 file";
            return null;
        }
        try
        {
            return new SFLoad(path, SFFile.SfSource.SF2).SfData;
        }
        catch (SFFileException ex)
        {
            reason = $"{path}: {ex.Message}";
        }
        catch (EndOfStreamException)
        {
            reason = $"{path}: unexpected end of file";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = $"{path}: {ex.Message}";
        }
        return null;
    }
}
