/*
 * Scans for MIDI files in the background, lists what was found and plays the file clicked. Update
 * starts the first scan once a MIDI set exists, and ten times a second Refresh copies new results
 * into _all and makes a Row for each. DrawList calls Filter to rebuild _shown, the sorted matches,
 * whenever _filteredFor differs from the search text; setting it to null is how other code asks
 * for that. A click goes through Select and Play to PlayNow, waiting in _pending while the player
 * is still stopping another file.
 */
using System.Globalization;
using Sorvane.Demo.App;
using Sorvane.Midi;
using Sorvane.Players;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Gui;
using Tarvo.Logging;
using Tarvo.Rendering;
using Tarvo.Time;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// The MIDI library: the app's MIDI list, its recordings and any folder scanned in the background for MIDI files,
/// listed with format, tracks, duration, tempo and whether each loads cleanly; sortable, searchable, and a click
/// plays a file. The selected file's details (programs, notes, problems) are shown beside the list.
/// </summary>
public sealed class MidiLibraryScreen : DemoScreen
{
    /// <summary>
    /// Only the rows of one page are drawn per frame, which keeps a list of many thousands of files
    /// affordable.
    /// </summary>
    private const int PageSize = 100;
    private const float Gap = 14f, DetailsWidth = 340f, DetailsMinWidth = 270f;
    private static readonly string[] SortLabels = ["Name", "Duration", "Tempo", "Tracks", "Status"];
    private static readonly GuiStyle Small = new(FontSize: 15, TextColor: DemoTheme.Theme.TextDim);
    private static readonly GuiStyle Cell = new(FontSize: 15);
    private static readonly GuiStyle Clean = new(FontSize: 15, TextColor: Color.FromBytes(52, 178, 154));
    private static readonly GuiStyle Repaired = new(FontSize: 15, TextColor: Color.FromBytes(236, 190, 90));
    private static readonly GuiStyle Broken = new(FontSize: 15, TextColor: Color.FromBytes(232, 96, 96));
    private static readonly GuiStyle Wrapped = new(FontSize: 15, TextColor: DemoTheme.Theme.TextDim, Wrap: true);
    private static readonly GuiStyle Title = new(FontSize: 22, Bold: true, Wrap: true);

    private readonly MidiFileScanner _scanner = new();
    private readonly SynthOutput _output = new();
    private readonly List<MidiFileInfo> _all = [];
    /// <summary>
    /// One row per entry of _all, in the same order; Refresh extends both and Scan clears both.
    /// </summary>
    private readonly List<Row> _rows = [];
    /// <summary>
    /// The rows that match the search, in sorted order. Paging counts in this list, not in _rows.
    /// </summary>
    private readonly List<Row> _shown = [];
    private MidiFilePlayer _player = null!;
    private string _folder = "";
    private string _folderHint = "";
    private string _search = "";
    /// <summary>
    /// The search text _shown was built for. Null never equals the text field's content, so it
    /// forces a rebuild.
    /// </summary>
    private string? _filteredFor;
    /// <summary>
    /// Index into SortLabels, matched by number in Filter's switch, so the labels and the cases
    /// must keep the same order.
    /// </summary>
    private int _sort;
    private bool _descending;
    private int _page;
    /// <summary>
    /// How far the scanner's results have been copied; handed to CopyResults and replaced by what
    /// it returns. It must go back to 0 whenever _all is cleared.
    /// </summary>
    private int _count;
    private bool _started;
    private bool _autoScanned;
    private Row? _selected;
    /// <summary>
    /// The row to start as soon as the player has stopped, or null.
    /// </summary>
    private Row? _pending;
    /// <summary>
    /// The row started last. It stays set after the music ends, so it is meaningful only together
    /// with SYNO_IsPlaying.
    /// </summary>
    private Row? _playing;
    /// <summary>
    /// Starts below zero so the first Update refreshes the texts at once.
    /// </summary>
    private double _textAt = -1;
    private string _progress = "";
    private string _pageLabel = "";
    private string _playText = "";
    private string _message = "";
    private float _fraction;
    private System.Numerics.Vector2 _scroll;
    private System.Numerics.Vector2 _detailScroll;
    /// <summary>
    /// Set when a scan starts and cleared when Refresh first sees it ended, so the closing message
    /// and log entry come once per scan.
    /// </summary>
    private bool _wasRunning;

    /// <summary>The scanner behind the list.</summary>
    internal MidiFileScanner Scanner => _scanner;

    /// <summary>The folder of the app's recordings, which is scanned with the MIDI list.</summary>
    public static string RecordingsFolder => Path.Combine(Application.PersistentDataPath, "Recordings");

    /// <inheritdoc/>
    protected override void Awake()
    {
        _player = gameObject.AddComponent<MidiFilePlayer>();
        SynthSetup.BeforeStart(_player);
        _player.SYNO_MidiAutoRestart = false;
        string music = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);
        // The music folder's path is empty on systems that define none, and the hint then names a
        // usual Linux place. It is only a hint: nothing is scanned unless the user types a folder.
        _folderHint = "A folder to scan, e.g. " + (string.IsNullOrEmpty(music) ? "/usr/share/midi" : music);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!_started)
        {
            _started = true;
            SynthSetup.AfterStart(_player);
            _output.Open(_player);
        }
        // The scan includes the app's MIDI list, so it waits until a MIDI set is loaded; the flag
        // keeps it to one automatic scan.
        if (!_autoScanned && RavoVedizeGlobal.CurrentMidiSet is not null)
        {
            // The app's own files and recordings are there at once; other folders when asked.
            _autoScanned = true;
            Scan(includeFolder: false);
        }
        // Checked at every Update rather than with the texts below, so a waiting file starts as
        // soon as the player is free.
        if (_pending is not null && !_player.SYNO_IsPlaying) PlayNow(_pending);
        double now = Clock.Current.RealtimeSinceStartup;
        // The progress and summary strings are rebuilt at most ten times a second, and OnGUI draws
        // the stored ones in between.
        if (now - _textAt >= 0.1)
        {
            _textAt = now;
            Refresh();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _scanner.Dispose();
        _output.Dispose();
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        // The details take 30% of the width, within 270 to 340. At 1000 wide they get 300, and the
        // list gets 686 after the gap of 14.
        float details = Math.Clamp(c.Width * 0.3f, DetailsMinWidth, DetailsWidth);
        DrawList(new GuiRect(c.X, c.Y, c.Width - details - Gap, c.Height));
        DrawDetails(new GuiRect(c.X + c.Width - details, c.Y, details, c.Height));
    }

    private void DrawList(GuiRect r)
    {
        float w = r.Width - 28;
        Gui.BeginArea(r);
        Gui.BeginHorizontal();
        Gui.Label("Folder", null, 64);
        // Read once, so the button's caption and what a click does agree within the frame.
        bool running = _scanner.IsRunning;
        _folder = Gui.TextField(_folder, MathF.Max(120, w - 64 - 240), _folderHint);
        // Cancelling clears nothing: files read so far stay listed, and the summary marks the scan
        // as cancelled.
        if (Gui.Button(running ? "Cancel" : "Scan folder", 120)) { if (running) _scanner.Cancel(); else Scan(includeFolder: true); }
        // Leaves the typed folder out, so this returns to the app's list and recordings. A click
        // during a scan is ignored.
        if (Gui.Button("Rescan", 0) && !running) Scan(includeFolder: false);
        Gui.EndHorizontal();
        Gui.ProgressBar(_fraction, _progress, w, 24);
        if (_message.Length > 0) Gui.Label(_message, Wrapped, w);
        Gui.BeginHorizontal();
        _search = Gui.TextField(_search, MathF.Max(100, w - 500), "Search by name");
        Gui.Label("Sort", Small, 40);
        for (int i = 0; i < SortLabels.Length; i++)
        {
            // The tint applies to whatever is drawn next, so it is set for each button and put
            // back to white after the loop.
            Gui.Color = i == _sort ? DemoTheme.Accent : Color.White;
            if (Gui.Button(i == _sort ? SortLabels[i] + (_descending ? " \u25BC" : " \u25B2") : SortLabels[i], 0, 30))
            {
                // A click on the current column turns the order round; another column starts
                // ascending.
                if (i == _sort) _descending = !_descending;
                else (_sort, _descending) = (i, false);
                _filteredFor = null;
            }
        }
        Gui.Color = Color.White;
        Gui.EndHorizontal();
        // Runs after the search field and the sort buttons, so the rows drawn below already
        // reflect this frame's input.
        if (_filteredFor != _search) Filter();

        // The four fixed columns take 300 (3 × 70 + 90) and 72 more is left for spacing, so 800
        // gives the names 428. Narrow or wide windows stop at 120 and 560.
        float nameWidth = Math.Clamp(w - 372, 120, 560);
        Gui.BeginHorizontal();
        Gui.Label("File", Small, nameWidth);
        Gui.Label("Format", Small, 70);
        Gui.Label("Length", Small, 70);
        Gui.Label("Tempo", Small, 70);
        Gui.Label("Status", Small, 90);
        Gui.EndHorizontal();
        _scroll = Gui.BeginScrollView(_scroll, 0, MathF.Max(60, Gui.AvailableHeight - 44));
        // The last page may be short: with 250 rows, page 2 runs from 200 up to, but not
        // including, 250.
        int first = _page * PageSize, last = Math.Min(_shown.Count, first + PageSize);
        for (int i = first; i < last; i++)
        {
            Row row = _shown[i];
            Gui.BeginHorizontal();
            // Rows are compared by identity, since two files in different folders can have the
            // same name.
            if (Gui.Selectable(row.Label, ReferenceEquals(row, _selected), nameWidth)) Select(row);
            Gui.Label(row.Format, Cell, 70);
            Gui.Label(row.Length, Cell, 70);
            Gui.Label(row.Tempo, Cell, 70);
            Gui.Label(row.Status, row.Info.LoadsCleanly ? Clean : row.Info.Playable ? Repaired : Broken, 90);
            Gui.EndHorizontal();
        }
        // An empty list has three causes: the scan has found nothing yet, it ended without finding
        // a file, or the search hides them all.
        if (_shown.Count == 0) Gui.Label(_all.Count == 0 ? (running ? "Looking for MIDI files\u2026" : "No MIDI file found") : "Nothing matches", Small);
        Gui.EndScrollView();
        Gui.BeginHorizontal();
        if (Gui.Button("Previous page", 0, 30) && _page > 0) _page--;
        Gui.Label(_pageLabel, Small, 220);
        // Moves on only if a row lies beyond this page: with exactly 100 rows, page 0 is the last,
        // since 100 < 100 is false.
        if (Gui.Button("Next page", 0, 30) && (_page + 1) * PageSize < _shown.Count) _page++;
        Gui.EndHorizontal();
        Gui.EndArea();
    }

    private void DrawDetails(GuiRect r)
    {
        float w = r.Width - 28;
        Gui.BeginArea(r);
        Row? row = _selected;
        if (row is null)
        {
            Gui.Label("No file selected", GuiStyle.Heading);
            Gui.Label("Click a file of the list to play it and see what is in it.", Wrapped, w);
            Gui.EndArea();
            return;
        }
        Gui.Label(row.Info.Name, Title, w);
        Gui.BeginHorizontal();
        // The player may be busy with another file than the one selected; the button then reads
        // "Play" and switches to this one.
        bool playing = _player.SYNO_IsPlaying && ReferenceEquals(_playing, row);
        Gui.Color = playing ? Color.White : DemoTheme.Accent;
        if (Gui.Button(playing ? "Stop" : "Play", 90, 36))
        {
            if (playing) _player.SYNO_Stop();
            else Play(row);
        }
        Gui.Color = Color.White;
        Gui.Label(_playText, Small);
        Gui.EndHorizontal();
        Gui.Separator();
        _detailScroll = Gui.BeginScrollView(_detailScroll);
        Gui.Label(row.Details, Wrapped, w - 24);
        Gui.EndScrollView();
        Gui.EndArea();
    }

    /// <summary>
    /// Starts afresh: results, rows and selection of the last scan are dropped, and _count returns
    /// to 0 so copying begins with the first new result. Music that is playing goes on.
    /// </summary>
    private void Scan(bool includeFolder)
    {
        _all.Clear();
        _rows.Clear();
        _count = 0;
        _selected = null;
        _filteredFor = null;
        _message = "";
        var folders = new List<string>();
        string recordings = RecordingsFolder;
        // The recordings folder may not exist yet, and is then left out instead of being handed to
        // the scanner.
        if (Directory.Exists(recordings)) folders.Add(recordings);
        // A blank folder field adds nothing, so "Scan folder" then covers the same places as
        // "Rescan".
        if (includeFolder && _folder.Trim().Length > 0) folders.Add(_folder.Trim());
        _scanner.Start(folders, includeMidiList: true);
        _wasRunning = true;
    }

    private void Select(Row row)
    {
        _selected = row;
        // The details of the new file are shown from their top, not from where the last ones were
        // scrolled to.
        _detailScroll = default;
        Play(row);
    }

    private void Play(Row row)
    {
        // A file that cannot load is turned away before the player is touched, so the current
        // piece plays on.
        if (!row.Info.Playable)
        {
            _playText = "does not load";
            return;
        }
        if (_player.SYNO_IsPlaying)
        {
            // The new file starts once the player has let go of the old one.
            _player.SYNO_Stop();
            // A further click before the player has stopped replaces this row, so the last one
            // clicked is the one that plays.
            _pending = row;
            return;
        }
        PlayNow(row);
    }

    /// <summary>
    /// Starts a row on a player that is not playing; Play and Update both check that first.
    /// </summary>
    private void PlayNow(Row row)
    {
        // Cleared before anything can fail, so Update does not try the same row again at every
        // frame.
        _pending = null;
        _playing = row;
        // Files of the app's list are played by their index. The others have a negative ListIndex
        // and are read from their path, which must then be set.
        if (row.Info.ListIndex >= 0)
        {
            _player.SYNO_MidiIndex = row.Info.ListIndex;
            _player.SYNO_Play();
            return;
        }
        try
        {
            _player.SYNO_Play(File.ReadAllBytes(row.Info.Path!));
            Log.Info("Playing " + row.Info.Name + " (" + row.Length + ")");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The file may have been moved or locked since the scan. The message appears above the
            // list, and the row does not count as playing because the player never started.
            _message = "Cannot read " + row.Info.Path + ": " + ex.Message;
            Log.Warning(_message);
        }
    }

    private void Refresh()
    {
        // Whether the scan runs is read before its results are copied: a scan seen ended has published everything,
        // so the summary below counts every file. Read after the copy, the scan could end in between, and the summary
        // would miss the files published meanwhile.
        bool running = _scanner.IsRunning;
        int before = _all.Count;
        // Appends only the results published since the last call, so a long scan does not copy its
        // whole list ten times a second.
        _count = _scanner.CopyResults(_all, _count);
        // Rows are made for the new entries alone; existing ones keep their identity, which the
        // selection relies on.
        for (int i = before; i < _all.Count; i++) _rows.Add(new Row(_all[i]));
        // New files have to be filtered and sorted in, so the next draw rebuilds the list.
        if (_all.Count != before) _filteredFor = null;
        int found = _scanner.Found, scanned = _scanner.Scanned;
        _fraction = _scanner.Progress;
        // Three stages: counting files while folders are still being listed, then files read out
        // of those found, then the summary.
        _progress = running
            ? _scanner.IsListing
                ? string.Create(CultureInfo.InvariantCulture, $"Looking for MIDI files: {found:N0} found in {_scanner.Folders:N0} folders")
                : string.Create(CultureInfo.InvariantCulture, $"Reading {scanned:N0} of {found:N0} files")
            : Summary();
        // True only on the first refresh after a scan ended. The list has its last results by now,
        // so the summary being logged is final.
        if (_wasRunning && !running)
        {
            _wasRunning = false;
            IReadOnlyList<string> problems = _scanner.Problems;
            // Shows the first problem and counts the rest: three problems give the first one
            // followed by "(and 2 more notes of the scan)".
            _message = problems.Count == 0 ? "" : problems[0] + (problems.Count > 1 ? string.Create(CultureInfo.InvariantCulture, $"  (and {problems.Count - 1} more notes of the scan)") : "");
            Log.Info(_progress);
        }
        _playText = _playing is not null && _player.SYNO_IsPlaying
            ? Format(_player.SYNO_Position) + " / " + Format(_player.SYNO_DurationMS)
            : _pending is not null ? "starting" : "";
    }

    /// <summary>
    /// Counts each file in one of three groups, tested in the same order as a Row's status, so the
    /// totals agree with the coloured column and add up to the number of files.
    /// </summary>
    private string Summary()
    {
        int clean = 0, repaired = 0, broken = 0;
        foreach (MidiFileInfo info in _all)
        {
            if (info.LoadsCleanly) clean++;
            else if (info.Playable) repaired++;
            else broken++;
        }
        int folders = _scanner.Folders;
        string from = folders == 0 ? "the app's list" : string.Create(CultureInfo.InvariantCulture, $"the app's list and {folders:N0} folder{(folders == 1 ? "" : "s")}");
        string text = string.Create(CultureInfo.InvariantCulture, $"{_all.Count:N0} MIDI files from {from}: {clean:N0} load cleanly, {repaired:N0} with repairs, {broken:N0} do not load");
        if (_scanner.WasCancelled) text += " (cancelled)";
        if (_scanner.WasTruncated) text += " (stopped at the limit)";
        return text;
    }

    /// <summary>
    /// Rebuilds _shown from _rows for the current search and sort, then fits the page to the new
    /// length.
    /// </summary>
    private void Filter()
    {
        // Recorded first, so the list counts as up to date until the text changes or something
        // sets this to null.
        _filteredFor = _search;
        string needle = _search.Trim();
        _shown.Clear();
        // Matches any part of the name, ignoring case and spaces around the search text; an empty
        // search keeps every row.
        foreach (Row row in _rows)
            if (needle.Length == 0 || row.Info.Name.Contains(needle, StringComparison.OrdinalIgnoreCase)) _shown.Add(row);
        // Sorting by name needs no comparison of its own: 0 leaves the decision to the name check
        // below.
        Comparison<Row> by = _sort switch
        {
            1 => (a, b) => a.Info.DurationMs.CompareTo(b.Info.DurationMs),
            2 => (a, b) => a.Info.InitialBpm.CompareTo(b.Info.InitialBpm),
            3 => (a, b) => a.Info.Tracks.CompareTo(b.Info.Tracks),
            4 => (a, b) => a.Rank.CompareTo(b.Rank),
            _ => (a, b) => 0,
        };
        // List.Sort does not keep equal items in order, so ties are settled by name; otherwise
        // files of the same tempo could swap places at each rebuild. Descending reverses the names
        // within a tie too.
        _shown.Sort((a, b) =>
        {
            int c = by(a, b);
            if (c == 0) c = string.Compare(a.Info.Name, b.Info.Name, StringComparison.OrdinalIgnoreCase);
            return _descending ? -c : c;
        });
        // Rounds up: 250 rows give (250 + 99) / 100 = 3 pages. An empty list still counts as one
        // page, so _page cannot become -1 on the next line.
        int pages = Math.Max(1, (_shown.Count + PageSize - 1) / PageSize);
        _page = Math.Min(_page, pages - 1);
        _pageLabel = _shown.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
            $"{_page * PageSize + 1:N0}\u2013{Math.Min(_shown.Count, (_page + 1) * PageSize):N0} of {_shown.Count:N0}");
    }

    /// <summary>
    /// Formats a time, dropping part seconds: 61,999 ms gives "1:01" and 3,725,000 ms gives
    /// "1:02:05".
    /// </summary>
    internal static string Format(double ms)
    {
        // Written as a negated test so that NaN ends here along with zero and negative values;
        // TimeSpan.FromMilliseconds throws on NaN.
        if (!(ms > 0)) return "0:00";
        var t = TimeSpan.FromMilliseconds(ms);
        return t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : t.ToString(@"m\:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>A file of the list with its texts made once.</summary>
    private sealed class Row
    {
        /// <summary>
        /// Builds all texts up front, because OnGUI draws them every frame and would otherwise
        /// format them each time.
        /// </summary>
        public Row(MidiFileInfo info)
        {
            Info = info;
            Label = info.Name;
            // A negative format means none is known, and a dash is shown. A format 1 file with 12
            // tracks reads "1 / 12".
            Format = info.Format < 0 ? "\u2014" : string.Create(CultureInfo.InvariantCulture, $"{info.Format} / {info.Tracks}");
            // The class name is needed here: inside Row, Format alone means the row's own
            // property.
            Length = info.Playable ? MidiLibraryScreen.Format(info.DurationMs) : "\u2014";
            // Shows the starting tempo as a whole number. A star marks later changes, so "120*"
            // starts at 120 and does not stay there.
            Tempo = info.Playable && info.InitialBpm > 0 ? info.InitialBpm.ToString("0", CultureInfo.InvariantCulture) + (info.TempoChanges > 0 ? "*" : "") : "\u2014";
            Status = info.LoadsCleanly ? "clean" : info.Playable ? "repaired" : "broken";
            // Gives the Status column its order: clean, then repaired, then broken, which the
            // alphabet would not.
            Rank = info.LoadsCleanly ? 0 : info.Playable ? 1 : 2;
            Details = Describe(info);
        }

        public MidiFileInfo Info { get; }
        public string Label { get; }
        public string Format { get; }
        public string Length { get; }
        public string Tempo { get; }
        public string Status { get; }
        public int Rank { get; }
        public string Details { get; }

        private static string Describe(MidiFileInfo info)
        {
            var sb = new System.Text.StringBuilder();
            var inv = CultureInfo.InvariantCulture;
            sb.Append(info.ListIndex >= 0 ? "From the app's MIDI list" : info.Path).Append('\n');
            sb.Append(inv, $"Size: {info.Bytes:N0} bytes\n");
            // Depends on the format and not on Playable, so a broken file whose format is known
            // still shows these values.
            if (info.Format >= 0) sb.Append(inv, $"Format {info.Format}, {info.Tracks} track{(info.Tracks == 1 ? "" : "s")}, {info.TicksPerQuarter} ticks per quarter\n");
            if (info.Playable)
            {
                sb.Append(inv, $"Duration: {MidiLibraryScreen.Format(info.DurationMs)}\n");
                sb.Append(inv, $"Tempo: {info.InitialBpm:0.#} bpm{(info.TempoChanges > 0 ? $", {info.TempoChanges} change{(info.TempoChanges == 1 ? "" : "s")}" : "")}\n");
                // The mask has one bit per channel used, so counting the set bits gives the number
                // of channels: binary 1000000011 gives 3.
                int channels = System.Numerics.BitOperations.PopCount((uint)info.ChannelMask);
                sb.Append(inv, $"Notes: {info.Notes:N0} on {channels} channel{(channels == 1 ? "" : "s")}\n");
                sb.Append("Programs:");
                if (info.Programs.Count == 0) sb.Append(" none");
                sb.Append('\n');
                // Programs are numbered from 0 in the data and shown from 1, while the name is
                // looked up with the number as stored.
                foreach (int p in info.Programs) sb.Append(inv, $"  {p + 1,3}  {MidiInstrument.NameOf(p)}\n");
                if (info.HasDrums) sb.Append("  drums on channel 10\n");
            }
            // The problem text is added for repaired and broken files only; a clean file ends with
            // the plain statement.
            sb.Append(info.LoadsCleanly ? "Loads cleanly" : info.Playable ? $"Loads with {info.Repairs} repair{(info.Repairs == 1 ? "" : "s")}: {info.Problem}" : "Does not load: " + info.Problem);
            return sb.ToString();
        }
    }
}
