using System.Runtime.InteropServices;

namespace Tarvo.IO;

/// <summary>
/// The temporary files and folders a process has in hand, removed when it is asked to stop (SIGINT, SIGTERM, SIGHUP)
/// or exits with them still in hand, so that no interrupted write leaves its partial file behind. Only SIGKILL,
/// which no process sees, can leave one.
/// </summary>
/// <remarks>
/// Any thread. A signal that no other handler has taken (cancelled) removes the entries and ends the process with the
/// usual status (128 + the signal's number); the entries stay listed until released, so the removal at exit also
/// catches a file created while the signal was being handled. A program that takes SIGINT itself to stop a job
/// cleanly removes its own files on the way out.
/// </remarks>
public static class TemporaryFiles
{
    private static readonly Lock Gate = new();
    private static readonly HashSet<string> Files = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Folders = new(StringComparer.Ordinal);
    private static List<PosixSignalRegistration>? _hooks;

    /// <summary>Takes <paramref name="path"/> in hand until <see cref="Release"/>.</summary>
    public static void AddFile(string path) => Add(Files, path);

    /// <summary>Takes the folder <paramref name="path"/> (and all it holds) in hand until <see cref="Release"/>.</summary>
    public static void AddFolder(string path) => Add(Folders, path);

    /// <summary>Lets go of a file or folder (once it is moved into place or removed).</summary>
    public static void Release(string path)
    {
        string full = Path.GetFullPath(path);
        lock (Gate)
        {
            Files.Remove(full);
            Folders.Remove(full);
        }
    }

    /// <summary>Whether <paramref name="path"/> is in hand.</summary>
    public static bool Holds(string path)
    {
        string full = Path.GetFullPath(path);
        lock (Gate) return Files.Contains(full) || Folders.Contains(full);
    }

    /// <summary>Removes every file and folder in hand.</summary>
    public static void RemoveAll()
    {
        string[] files, folders;
        lock (Gate)
        {
            files = [.. Files];
            folders = [.. Folders];
        }
        foreach (string f in files) Try(() => File.Delete(f));
        foreach (string d in folders) Try(() => Directory.Delete(d, recursive: true));
    }

    private static void Add(HashSet<string> set, string path)
    {
        string full = Path.GetFullPath(path);
        lock (Gate)
        {
            set.Add(full);
            if (_hooks is not null) return;
            _hooks = [];
            AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveAll();
            try
            {
                _hooks.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, c => OnSignal(c, 2)));
                _hooks.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => OnSignal(c, 15)));
                _hooks.Add(PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => OnSignal(c, 1)));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
    }

    private static void OnSignal(PosixSignalContext context, int number)
    {
        if (context.Cancel) return;
        context.Cancel = true;
        RemoveAll();
        Environment.Exit(128 + number);
    }

    private static void Try(Action remove)
    {
        try
        {
            remove();
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
