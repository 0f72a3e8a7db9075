using Sorvane.Midi;
using Tarvo.Logging;

namespace Sorvane.Cli.Commands;

/// <summary>Reading and loading a MIDI file for the commands, with the toolkit's log kept off the console.</summary>
internal static class MidiFiles
{
    /// <summary>Runs a toolkit call with the log kept off the console; returns the last warning or error it logged.</summary>
    public static string? Quietly(Action action)
    {
        string? last = null;
        void Listen(LogEntry e)
        {
            if (e.Level != LogLevel.Info) last = e.Message;
        }
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        Log.AddListener(Listen);
        try
        {
            action();
        }
        finally
        {
            Log.RemoveListener(Listen);
            Log.ToConsole = console;
        }
        return last;
    }

    /// <summary>The same words as the players give for a file that is too short or has no header, else the loader's.</summary>
    private static string Why(string path, string? fault)
    {
        try
        {
            switch (Reasons.StartsWith(path, "MThd"u8))
            {
                case null: return Reasons.Of(Sorvane.Players.LoadingStatusMidiEnum.TooShortSize);
                case false: return Reasons.Of(Sorvane.Players.LoadingStatusMidiEnum.NoMThdSignature);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Reasons.Of(ex);
        }
        return fault is null ? Reasons.NotMidi : Reasons.NotMidi + ": " + Reasons.Text(fault);
    }

    /// <summary>
    /// The bytes of the MIDI file at <paramref name="path"/>, or null with <paramref name="reason"/> ("PATH: reason")
    /// when it is a folder, missing, too large or unreadable.
    /// </summary>
    public static byte[]? Read(string path, out string reason)
    {
        reason = "";
        if (Directory.Exists(path))
        {
            reason = $"{path}: is a folder, not a MIDI file";
            return null;
        }
        if (!File.Exists(path))
        {
            reason = $"{path}: {Reasons.FileNotFound}";
            return null;
        }
        try
        {
            if (MidiLoad.TooLarge(new FileInfo(path).Length) is { } tooLarge)
            {
                reason = $"{path}: {tooLarge}";
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = $"{path}: {Reasons.Of(ex)}";
            return null;
        }
    }

    /// <summary>The loaded file (with its note-offs when <paramref name="keepNoteOff"/>), or null with <paramref name="reason"/> ("PATH: reason").</summary>
    public static MidiLoad? Load(string path, out string reason, bool keepNoteOff = false)
    {
        if (Read(path, out reason) is not { } bytes) return null;
        // Times, tempo and durations all need a usable time division: the same refusal as render and play.
        if (MidiFileCheck.Division(path, bytes) is { } refusal)
        {
            reason = refusal;
            return null;
        }
        var load = new MidiLoad { SYNO_KeepEndTrack = false, SYNO_KeepNoteOff = keepNoteOff };
        bool ok = false;
        string? fault = Quietly(() => ok = load.SYNO_Load(bytes));
        if (!ok)
        {
            reason = $"{path}: {Why(path, fault)}";
            return null;
        }
        return load;
    }
}
