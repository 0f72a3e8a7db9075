using Sorvane.Players;
using Sorvane.SoundFont;

namespace Sorvane.Cli.Commands;

/// <summary>
/// The command line's own words for what went wrong: the same fault reads the same in every command, without
/// exception type names, status names, addresses of local files or temporary file names.
/// </summary>
internal static class Reasons
{
    public const string FileNotFound = "file not found";
    public const string NotMidi = "not a valid MIDI file";
    public const string NotSoundFont = "not a usable SoundFont";
    public const string NoRiffHeader = "not an SF2 file (no RIFF header)";

    /// <summary>A plain reason for a file-system or reader fault.</summary>
    public static string Of(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        return ex switch
        {
            FileNotFoundException => FileNotFound,
            // The shared atomic writer names the missing folder in the target's words; the file system names a path instead.
            DirectoryNotFoundException d when d.Message.StartsWith("The folder ", StringComparison.Ordinal) => Lower(d.Message),
            // Reading, a missing folder on the way is a missing file; writers check their folder first.
            DirectoryNotFoundException => FileNotFound,
            UnauthorizedAccessException => "permission denied",
            EndOfStreamException => "unexpected end of file",
            IOException io when io.Message.StartsWith("Is a directory", StringComparison.Ordinal) || io.Message.EndsWith(" is a folder", StringComparison.Ordinal) => "is a folder",
            _ => Text(ex.Message),
        };
    }

    /// <summary>A log or fault text without a leading exception type name ("FormatException: ...") or file addresses.</summary>
    public static string Text(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        string s = message.Trim();
        int colon = s.IndexOf(": ", StringComparison.Ordinal);
        if (colon > 0 && s[..colon].EndsWith("Exception", StringComparison.Ordinal) && !s[..colon].Contains(' ', StringComparison.Ordinal))
            s = s[(colon + 2)..];
        s = s.Replace("file://", "", StringComparison.Ordinal).TrimEnd('.');
        // "Not a MIDI file" reads "not a MIDI file" after a colon; "MIDI track 1" keeps its capitals.
        return s.Length > 1 && char.IsUpper(s[0]) && !char.IsUpper(s[1]) ? Lower(s) : s;
    }

    /// <summary>What a MIDI loading status means, in words.</summary>
    public static string Of(LoadingStatusMidiEnum status) => status switch
    {
        LoadingStatusMidiEnum.NotFound => FileNotFound,
        LoadingStatusMidiEnum.TooShortSize => "not a MIDI file (too short)",
        LoadingStatusMidiEnum.NoMThdSignature => "not a MIDI file (no 'MThd' header)",
        LoadingStatusMidiEnum.MidiFileInvalid => NotMidi,
        LoadingStatusMidiEnum.MidiFileEmpty => "the file is empty",
        LoadingStatusMidiEnum.SoundFontNotLoaded => "no SoundFont is loaded",
        LoadingStatusMidiEnum.NetworkError => "the network could not be reached",
        LoadingStatusMidiEnum.AlreadyPlaying => "the player is already playing",
        LoadingStatusMidiEnum.MidiNameInvalid or LoadingStatusMidiEnum.MidiNameNotDefined => "not a usable file name",
        _ => "not loaded",
    };

    /// <summary>What a SoundFont loading status means, in words.</summary>
    public static string Of(LoadingStatusSoundFontEnum status) => status switch
    {
        LoadingStatusSoundFontEnum.NoRIFFSignature => NoRiffHeader,
        LoadingStatusSoundFontEnum.SoundFontEmpty => "the file is empty",
        LoadingStatusSoundFontEnum.InvalidURL => "not a usable file name",
        LoadingStatusSoundFontEnum.NetworkError => "the network could not be reached",
        LoadingStatusSoundFontEnum.InProgress => "still loading after five minutes",
        _ => NotSoundFont,
    };

    /// <summary>Whether the file at <paramref name="path"/> begins with the four bytes <paramref name="tag"/>; null when shorter.</summary>
    public static bool? StartsWith(string path, ReadOnlySpan<byte> tag)
    {
        Span<byte> head = stackalloc byte[4];
        using var f = File.OpenRead(path);
        if (f.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4) return null;
        return head.SequenceEqual(tag);
    }

    private static string Lower(string s) => s.Length == 0 ? s : char.ToLowerInvariant(s[0]) + s[1..];
}
