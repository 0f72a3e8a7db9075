using System.Globalization;
using Sorvane.Demo.App;
using Sorvane.Midi;
using Tarvo.Gui;
using Tarvo.Logging;

namespace Sorvane.Demo.Screens.ToolkitTests;

/// <summary>
/// Builds a sequence with six tempo changes and checks the tempo map's segment look-ups by time and by tick against
/// their expected answers, each result in the log and on screen, a disagreement in red.
/// </summary>
public sealed class TestTempoMap : DemoScreen
{
    private static readonly GuiStyle Small = new(FontSize: 15, TextColor: DemoTheme.Theme.TextDim);

    /// <summary>Look-ups by time: (ms, expected segment).</summary>
    public static readonly (float Time, int Expected)[] ByTime =
        [(0, 0), (2500, 0), (4000, 0), (4500, 0), (10000, 1), (12000, 1), (12001, 2), (16666, 3), (16667, 4), (20000, 5)];

    /// <summary>Look-ups by tick: (tick, expected segment).</summary>
    public static readonly (long Tick, int Expected)[] ByTick =
        [(0, 0), (500, 0), (960, 1), (1000, 1), (1500, 1), (1920, 2), (3000, 3), (4800, 5), (5000, 5), (20000, 5)];

    private readonly List<string> _lines = [];
    private System.Numerics.Vector2 _scroll;
    private string _summary = "Press Check to build the sequence and run the twenty look-ups.";

    /// <summary>The writer built by the last check.</summary>
    public SYNOWriter? mfw;

    /// <summary>The result lines of the last check, as logged.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <inheritdoc/>
    protected override void Start() => Check();

    /// <summary>Builds the sequence and runs the twenty look-ups. Main thread.</summary>
    public void Check() => Check(ByTime, ByTick);

    /// <summary>Builds the sequence and runs the given look-ups; how many disagreed. Main thread.</summary>
    public int Check(IReadOnlyList<(float Time, int Expected)> byTime, IReadOnlyList<(long Tick, int Expected)> byTick)
    {
        _lines.Clear();
        mfw = new SYNOWriter(240, 1, 120, 16);
        int q = mfw.DeltaTicksPerQuarterNote;
        AddMeasure(0, 0, 30);
        AddMeasure(4 * q, 4, 60);
        AddMeasure(8 * q, 8, 90);
        AddMeasure(12 * q, 12, 120);
        AddMeasure(16 * q, 16, 150);
        AddMeasure(20 * q, 20, 180);
        mfw.CalculateTiming(true, true);
        foreach (var e in mfw.SYNO_MidiEvents) Log.Info(e.ToString());
        foreach (var t in mfw.SYNO_TempoMap) Log.Info(t.ToString());

        int errors = 0;
        foreach (var (time, expected) in byTime)
        {
            int found = SYNOTempo.FindSegment(mfw.SYNO_TempoMap, time, 0);
            errors += Report(string.Format(CultureInfo.InvariantCulture, "SYNOTempo.FindSegment find at time {0,10:F2} ms {1} expexted:{2} {3}",
                time, found, expected, found == expected ? "" : "<color=red>ERROR</color>"));
        }
        foreach (var (tick, expected) in byTick)
        {
            int found = SYNOTempo.FindSegment(mfw.SYNO_TempoMap, tick, 0);
            errors += Report(string.Format(CultureInfo.InvariantCulture, "SYNOTempo.FindSegment find at time {0,10} ms {1} expexted:{2} {3}",
                tick, found, expected, found == expected ? "" : "<color=red>ERROR</color>"));
        }
        int total = byTime.Count + byTick.Count;
        _summary = errors == 0
            ? total.ToString(CultureInfo.InvariantCulture) + " look-ups, all as expected."
            : errors.ToString(CultureInfo.InvariantCulture) + " of " + total.ToString(CultureInfo.InvariantCulture) + " look-ups disagree.";
        return errors;
    }

    private int Report(string line)
    {
        Log.Info(line);
        _lines.Add(line);
        return line.EndsWith("</color>", StringComparison.Ordinal) ? 1 : 0;
    }

    private void AddMeasure(long tick, int note, int bpm)
    {
        int q = mfw!.DeltaTicksPerQuarterNote;
        mfw.AddTempoChange(1, tick, SYNOEvent.BeatPerMinute2QuarterPerMicroSecond(bpm));
        for (int i = 0; i < 4; i++) mfw.AddNote(1, tick + i * q, 0, note + i, 50, q);
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        Gui.BeginArea(c);
        Gui.BeginHorizontal();
        Gui.Label("Tempo map look-ups", GuiStyle.Heading);
        if (Gui.Button("Check", 100)) Check();
        Gui.Label(_summary, Small);
        Gui.EndHorizontal();
        Gui.Label("Six measures at 30, 60, 90, 120, 150 and 180 bpm; each segment is found by time, then by tick.", Small, c.Width - 28);
        _scroll = Gui.BeginScrollView(_scroll);
        foreach (string line in _lines) Gui.Label(line, GuiStyle.Mono);
        Gui.EndScrollView();
        Gui.EndArea();
    }
}
