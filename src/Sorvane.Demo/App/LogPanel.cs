using System.Globalization;
using System.Numerics;
using Tarvo.Gui;
using Tarvo.Logging;
using Tarvo.Rendering;

namespace Sorvane.Demo.App;

/// <summary>
/// The app's log panel: what the user did and what happened, newest at the bottom. Closed, it is one line with the
/// latest entry; open, the last few hundred. Records meant for developers (the inner loop's trace, attribute dumps)
/// stay in the log file and the console and are not shown here.
/// </summary>
/// <remarks>Entries arrive on any thread and are queued; the panel reads them on the main thread.</remarks>
public sealed class LogPanel : IDisposable
{
    /// <summary>Height of the closed panel: one line.</summary>
    public const float ClosedHeight = 46f;

    private const int Capacity = 400;
    private readonly Lock _gate = new();
    private readonly Queue<(LogLevel Level, string Text)> _incoming = new();
    private readonly List<(string Text, GuiStyle Style)> _lines = [];
    private readonly Action<LogEntry> _listener;
    private static readonly GuiStyle InfoStyle = new(FontSize: 15, Monospace: true, TextColor: DemoTheme.Theme.TextDim);
    private static readonly GuiStyle WarningStyle = new(FontSize: 15, Monospace: true, TextColor: Color.FromBytes(236, 190, 90));
    private static readonly GuiStyle ErrorStyle = new(FontSize: 15, Monospace: true, TextColor: Color.FromBytes(240, 110, 110));
    private Vector2 _scroll;
    private int _shownCount = -1;
    private int _countLabelFor = -1;
    private string _countLabel = "";

    /// <summary>Starts listening to the log.</summary>
    public LogPanel()
    {
        _listener = OnEntry;
        Log.AddListener(_listener);
    }

    /// <summary>Lines kept, oldest first.</summary>
    public int Count => _lines.Count;

    /// <summary>The lines kept, oldest first.</summary>
    public IEnumerable<string> Lines => _lines.Select(l => l.Text);

    /// <summary>
    /// How an entry reads in the panel, or null when it is a developer's record. Errors the app handles as part of a
    /// demonstration (the simulated disconnect) read as information: the stream is reopened, nothing failed.
    /// </summary>
    public static (LogLevel Level, string Text)? ForUser(LogLevel level, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.StartsWith("Inner Loop ", StringComparison.Ordinal) || message.StartsWith("SYNO_", StringComparison.Ordinal)
            || message.StartsWith("   ", StringComparison.Ordinal) || message.StartsWith("Time To Load ", StringComparison.Ordinal))
            return null;
        if (message.StartsWith("Oboe Error: ", StringComparison.Ordinal) && message.Contains("isconnect", StringComparison.Ordinal))
            return (LogLevel.Info, "The output stream lost its device (disconnect)");
        return (level, message);
    }

    /// <summary>Moves queued entries into the panel. Main thread.</summary>
    public void Pump()
    {
        lock (_gate)
        {
            while (_incoming.Count > 0)
            {
                (LogLevel level, string text) = _incoming.Dequeue();
                GuiStyle style = level switch
                {
                    LogLevel.Warning => WarningStyle,
                    LogLevel.Error or LogLevel.Exception => ErrorStyle,
                    _ => InfoStyle,
                };
                _lines.Add((text, style));
            }
        }
        if (_lines.Count > Capacity) _lines.RemoveRange(0, _lines.Count - Capacity);
    }

    /// <summary>Draws the panel in <paramref name="rect"/>, open or closed; returns whether it is open after this pass.</summary>
    /// <remarks>Main thread, GUI pass.</remarks>
    public bool Draw(Gui gui, GuiRect rect, bool open)
    {
        ArgumentNullException.ThrowIfNull(gui);
        gui.BeginArea(rect);
        gui.BeginHorizontal();
        if (gui.Button(open ? "Hide log" : "Show log", 100, 28)) open = !open;
        if (_countLabelFor != _lines.Count)
        {
            _countLabelFor = _lines.Count;
            _countLabel = _lines.Count.ToString(CultureInfo.InvariantCulture) + (_lines.Count == 1 ? " line" : " lines");
        }
        gui.Label(_countLabel, DemoTheme.Dim, 80, 28);
        if (!open && _lines.Count > 0)
        {
            (string text, GuiStyle style) = _lines[^1];
            gui.Label(text, style, MathF.Max(10, rect.Width - 230), 28);
        }
        gui.EndHorizontal();
        if (open)
        {
            if (_shownCount != _lines.Count)
            {
                // New lines: follow the end.
                _scroll = new Vector2(0, 1e6f);
                _shownCount = _lines.Count;
            }
            _scroll = gui.BeginScrollView(_scroll, 0, 0);
            foreach ((string text, GuiStyle style) in _lines) gui.Label(text, style);
            gui.EndScrollView();
        }
        else
        {
            _shownCount = -1;
        }
        gui.EndArea();
        return open;
    }

    /// <summary>Stops listening.</summary>
    public void Dispose() => Log.RemoveListener(_listener);

    private void OnEntry(LogEntry entry)
    {
        foreach (string line in entry.Message.Split('\n'))
        {
            if (ForUser(entry.Level, line.TrimEnd('\r')) is not { } shown) continue;
            lock (_gate)
            {
                _incoming.Enqueue(shown);
                while (_incoming.Count > Capacity) _incoming.Dequeue();
            }
        }
    }
}
