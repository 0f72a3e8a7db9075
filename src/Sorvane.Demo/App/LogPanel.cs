using System.Globalization;
using System.Numerics;
using Tarvo.Gui;
using Tarvo.Logging;
using Tarvo.Rendering;

namespace Sorvane.Demo.App;

/// <summary>The app's log panel: keeps the last lines of the engine's log and shows them, newest at the bottom.</summary>
/// <remarks>Entries arrive on any thread and are queued; the panel reads them on the main thread.</remarks>
public sealed class LogPanel : IDisposable
{
    private const int Capacity = 400;
    private readonly Lock _gate = new();
    private readonly Queue<string> _incoming = new();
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

    /// <summary>Moves queued entries into the panel. Main thread.</summary>
    public void Pump()
    {
        lock (_gate)
        {
            while (_incoming.Count > 0)
            {
                string line = _incoming.Dequeue();
                GuiStyle style = line.StartsWith("W ", StringComparison.Ordinal) ? WarningStyle
                    : line.StartsWith("E ", StringComparison.Ordinal) || line.StartsWith("X ", StringComparison.Ordinal) ? ErrorStyle
                    : InfoStyle;
                _lines.Add((line[2..], style));
            }
        }
        if (_lines.Count > Capacity) _lines.RemoveRange(0, _lines.Count - Capacity);
    }

    /// <summary>Draws the panel in <paramref name="rect"/>. Main thread, GUI pass.</summary>
    public void Draw(Gui gui, GuiRect rect)
    {
        gui.BeginArea(rect);
        gui.BeginHorizontal();
        gui.Label("Log", GuiStyle.Heading, 0, 30);
        if (_countLabelFor != _lines.Count)
        {
            _countLabelFor = _lines.Count;
            _countLabel = _lines.Count.ToString(CultureInfo.InvariantCulture) + (_lines.Count == 1 ? " line" : " lines");
        }
        gui.Label(_countLabel, DemoTheme.Dim, 0, 30);
        gui.EndHorizontal();
        bool stick = _shownCount != _lines.Count;
        if (stick)
        {
            // New lines: follow the end.
            _scroll = new Vector2(0, 1e6f);
            _shownCount = _lines.Count;
        }
        _scroll = gui.BeginScrollView(_scroll, 0, 0);
        foreach ((string text, GuiStyle style) in _lines) gui.Label(text, style);
        gui.EndScrollView();
        gui.EndArea();
    }

    /// <summary>Stops listening.</summary>
    public void Dispose() => Log.RemoveListener(_listener);

    private void OnEntry(LogEntry entry)
    {
        string tag = entry.Level switch
        {
            LogLevel.Warning => "W ",
            LogLevel.Error => "E ",
            LogLevel.Exception => "X ",
            _ => "I ",
        };
        foreach (string line in entry.Message.Split('\n'))
        {
            lock (_gate)
            {
                _incoming.Enqueue(tag + line.TrimEnd('\r'));
                while (_incoming.Count > Capacity) _incoming.Dequeue();
            }
        }
    }
}
