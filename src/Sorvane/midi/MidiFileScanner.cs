using System.Globalization;
using Sorvane.Platform;
using Sorvane.SoundFont;

namespace Sorvane.Midi;

/// <summary>
/// Finds the MIDI files of folders (and the application's MIDI list) and tells, for each, its format, tracks,
/// duration, tempo, the programs it plays and whether it loads cleanly. It works on a background thread of its own,
/// with progress, and can be cancelled.
/// </summary>
/// <remarks>
/// <see cref="Start"/>, <see cref="Cancel"/> and <see cref="Dispose"/> are for the main thread; the progress
/// properties and <see cref="CopyResults"/> may be read from any thread while the scan runs. A broken file, an
/// unreadable folder or a loop of symbolic links is reported and passed by; the scan stops at <see cref="MaxFiles"/>
/// files so that its memory stays bounded, and files larger than <see cref="MaxFileBytes"/> are not read.
/// </remarks>
public sealed class MidiFileScanner : IDisposable
{
    /// <summary>The file extensions taken as MIDI files (any case).</summary>
    public static readonly IReadOnlyList<string> Extensions = [".mid", ".midi", ".kar", ".smf"];

    private const int MaxProblems = 200;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly object _gate = new();
    private readonly List<MidiFileInfo> _results = [];
    private readonly List<string> _problems = [];
    private Thread? _thread;
    private CancellationTokenSource? _cancel;
    private int _found;
    private int _scanned;
    private int _folders;
    private volatile bool _running;
    private volatile bool _listing;
    private volatile bool _cancelled;
    private volatile bool _truncated;

    /// <summary>Most files one scan takes (default 100 000); past it the scan stops and says so.</summary>
    public int MaxFiles { get; init; } = 100_000;

    /// <summary>Deepest folder level followed below a scanned folder (default 64).</summary>
    public int MaxDepth { get; init; } = 64;

    /// <summary>Largest file read (default 16 MB); a larger one is listed as not loading.</summary>
    public long MaxFileBytes { get; init; } = 16L << 20;

    /// <summary>Whether a scan is running.</summary>
    public bool IsRunning => _running;

    /// <summary>Whether the running scan is still looking for files (the total is not known yet).</summary>
    public bool IsListing => _listing;

    /// <summary>Whether the last scan was cancelled before its end.</summary>
    public bool WasCancelled => _cancelled;

    /// <summary>Whether the last scan stopped at <see cref="MaxFiles"/>.</summary>
    public bool WasTruncated => _truncated;

    /// <summary>MIDI files found so far by the running or last scan.</summary>
    public int Found => Volatile.Read(ref _found);

    /// <summary>Files inspected so far.</summary>
    public int Scanned => Volatile.Read(ref _scanned);

    /// <summary>Folders walked so far.</summary>
    public int Folders => Volatile.Read(ref _folders);

    /// <summary>Share of the work done, 0 to 1 (0 while listing).</summary>
    public float Progress
    {
        get
        {
            int found = Found;
            return _listing || found == 0 ? (_running ? 0f : 1f) : Math.Clamp(Scanned / (float)found, 0f, 1f);
        }
    }

    /// <summary>Results so far.</summary>
    public int Count
    {
        get
        {
            lock (_gate) return _results.Count;
        }
    }

    /// <summary>Folders that could not be read, loops left and other problems of the walk (at most 200).</summary>
    public IReadOnlyList<string> Problems
    {
        get
        {
            lock (_gate) return [.. _problems];
        }
    }

    /// <summary>Appends the results from index <paramref name="from"/> on to <paramref name="into"/>; returns the new count. Any thread.</summary>
    public int CopyResults(List<MidiFileInfo> into, int from)
    {
        lock (_gate)
        {
            for (int i = Math.Max(0, from); i < _results.Count; i++) into.Add(_results[i]);
            return _results.Count;
        }
    }

    /// <summary>
    /// Starts a scan of <paramref name="folders"/> (and before them, when <paramref name="includeMidiList"/>, of the
    /// application's MIDI list), stopping a running one first. Main thread: the MIDI list's resources are read here.
    /// </summary>
    public void Start(IEnumerable<string> folders, bool includeMidiList = false)
    {
        ArgumentNullException.ThrowIfNull(folders);
        Stop();
        var roots = new List<string>();
        foreach (string f in folders)
            if (!string.IsNullOrWhiteSpace(f)) roots.Add(f.Trim());
        var resources = new List<(string Name, int Index, byte[]? Bytes)>();
        if (includeMidiList && RavoVedizeGlobal.CurrentMidiSet?.MidiFiles is { } names)
            for (int i = 0; i < names.Count; i++) resources.Add((names[i], i, MidiLoad.ReadMidiResource(names[i])));
        lock (_gate)
        {
            _results.Clear();
            _problems.Clear();
        }
        _found = _scanned = _folders = 0;
        _cancelled = _truncated = false;
        _running = _listing = true;
        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        _thread = new Thread(() => Run(roots, resources, cancel.Token)) { IsBackground = true, Name = "MIDI file scanner", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    /// <summary>Asks the running scan to stop; it ends after the file it is reading. Any thread.</summary>
    public void Cancel() => _cancel?.Cancel();

    /// <summary>Waits for the running scan to end; false when it has not ended within <paramref name="timeout"/>.</summary>
    public bool Wait(TimeSpan timeout) => _thread?.Join(timeout) ?? true;

    /// <summary>Cancels the running scan and waits for its thread.</summary>
    public void Dispose() => Stop();

    private void Stop()
    {
        Cancel();
        _thread?.Join();
        _thread = null;
        _cancel?.Dispose();
        _cancel = null;
    }

    private void Run(List<string> roots, List<(string Name, int Index, byte[]? Bytes)> resources, CancellationToken cancel)
    {
        try
        {
            var files = new List<string>();
            Volatile.Write(ref _found, resources.Count);
            foreach (string root in roots)
            {
                if (cancel.IsCancellationRequested) break;
                Walk(root, files, cancel);
            }
            _listing = false;
            foreach (var (name, index, bytes) in resources)
            {
                if (cancel.IsCancellationRequested) break;
                Publish(bytes is null
                    ? new MidiFileInfo { Name = name, ListIndex = index, Problem = "the resource cannot be read" }
                    : Inspect(name, null, index, bytes));
            }
            foreach (string file in files)
            {
                if (cancel.IsCancellationRequested) break;
                Publish(InspectFile(file));
            }
            _cancelled = cancel.IsCancellationRequested;
        }
        catch (Exception ex)
        {
            // Nothing may end the thread with an exception: the scan stops and says why.
            AddProblem("The scan stopped: " + ex.Message);
        }
        finally
        {
            _listing = false;
            _running = false;
        }
    }

    private void Publish(MidiFileInfo info)
    {
        lock (_gate) _results.Add(info);
        Interlocked.Increment(ref _scanned);
    }

    // Depth first, without recursion; every folder is entered once, by its resolved target, so that links cannot loop.
    private void Walk(string root, List<string> files, CancellationToken cancel)
    {
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(root);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            AddProblem("Not a folder name: " + root);
            return;
        }
        if (!Directory.Exists(full))
        {
            AddProblem(File.Exists(full) ? "Not a folder: " + full : "No such folder: " + full);
            return;
        }
        var visited = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<(string Path, int Depth)>();
        stack.Push((full, 0));
        while (stack.Count > 0)
        {
            if (cancel.IsCancellationRequested) return;
            (string dir, int depth) = stack.Pop();
            string key = Resolved(dir);
            if (!visited.Add(key))
            {
                AddProblem("Already scanned, passed by (a link back): " + dir);
                continue;
            }
            Interlocked.Increment(ref _folders);
            try
            {
                foreach (string entry in Directory.EnumerateFileSystemEntries(dir))
                {
                    if (cancel.IsCancellationRequested) return;
                    if (Directory.Exists(entry))
                    {
                        if (depth + 1 <= MaxDepth) stack.Push((entry, depth + 1));
                        else AddProblem("Too deep, not scanned: " + entry);
                        continue;
                    }
                    if (!IsMidiName(entry)) continue;
                    if (Found >= MaxFiles)
                    {
                        _truncated = true;
                        AddProblem(string.Format(Inv, "Stopped at {0} files: the rest is not scanned", MaxFiles));
                        return;
                    }
                    files.Add(entry);
                    Interlocked.Increment(ref _found);
                }
            }
            catch (Exception ex) when (ex is UnauthorizedAccessException or IOException or System.Security.SecurityException)
            {
                AddProblem("Cannot read the folder " + dir + ": " + ex.Message);
            }
        }
    }

    private static string Resolved(string dir)
    {
        try
        {
            var info = new DirectoryInfo(dir);
            return info.LinkTarget is null ? info.FullName : info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? info.FullName;
        }
        catch (IOException)
        {
            return dir;
        }
    }

    /// <summary>Whether <paramref name="path"/> ends with one of the <see cref="Extensions"/>.</summary>
    public static bool IsMidiName(string path)
    {
        foreach (string ext in Extensions)
            if (path.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private MidiFileInfo InspectFile(string path)
    {
        string name = System.IO.Path.GetFileName(path);
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
                return new MidiFileInfo { Name = name, Path = path, Bytes = length, Problem = string.Format(Inv, "too large to scan ({0:F1} MB)", length / 1048576.0) };
            return Inspect(name, path, -1, File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return new MidiFileInfo { Name = name, Path = path, Problem = "cannot be read: " + ex.Message };
        }
    }

    /// <summary>
    /// What the bytes of a MIDI file tell. Never throws: a file that does not load comes back with
    /// <see cref="MidiFileInfo.Playable"/> false and the reason in <see cref="MidiFileInfo.Problem"/>. Any thread.
    /// </summary>
    public static MidiFileInfo Inspect(string name, string? path, int listIndex, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        SmfFile smf;
        try
        {
            smf = SmfReader.Parse(bytes, strict: true, extendedText: false, logWarnings: false);
        }
        catch (Exception ex)
        {
            // Whatever the bytes are, the scan goes on: the file is listed with the reason it does not load.
            return new MidiFileInfo { Name = name, Path = path, ListIndex = listIndex, Bytes = bytes.Length, Problem = ex.Message };
        }
        int format = smf.Format, tracks = smf.TrackChunks, repairs = smf.Warnings.Count;
        string? firstRepair = repairs > 0 ? smf.Warnings[0] : null;
        var load = new MidiLoad();
        try
        {
            SmfReader.ConvertToMultiTrack(smf);
            load.MidiFile = smf;
            load.LoadParsed(smf);
        }
        catch (Exception ex)
        {
            return new MidiFileInfo
            {
                Name = name, Path = path, ListIndex = listIndex, Bytes = bytes.Length, Format = format, Tracks = tracks,
                Repairs = repairs, Problem = ex.Message,
            };
        }
        int notes = 0, mask = 0;
        bool drums = false;
        Span<int> program = stackalloc int[16];
        var programs = new List<int>();
        foreach (SYNOEvent e in load.SYNO_MidiEvents ?? [])
        {
            int ch = e.Channel & 15;
            if (e.Command == SYNOCommand.PatchChange) program[ch] = e.Value & 127;
            else if (e.Command == SYNOCommand.NoteOn && e.Velocity > 0)
            {
                notes++;
                mask |= 1 << ch;
                if (ch == 9) drums = true;
                else if (!programs.Contains(program[ch])) programs.Add(program[ch]);
            }
        }
        return new MidiFileInfo
        {
            Name = name, Path = path, ListIndex = listIndex, Bytes = bytes.Length, Format = format, Tracks = tracks,
            TicksPerQuarter = load.SYNO_DeltaTicksPerQuarterNote, DurationMs = load.SYNO_DurationMS,
            InitialBpm = load.SYNO_InitialTempo, TempoChanges = Math.Max(0, load.SYNO_TempoMap.Count - 1),
            Notes = notes, ChannelMask = mask, Programs = programs, HasDrums = drums,
            Playable = true, LoadsCleanly = repairs == 0, Repairs = repairs, Problem = firstRepair,
        };
    }

    private void AddProblem(string text)
    {
        lock (_gate)
            if (_problems.Count < MaxProblems) _problems.Add(text);
    }
}
