/*
 * Works the SoundFont merge screen as a user would: buttons are pressed by their label, and
 * results are read from the log, the drawn labels and the builder. Frame carries out one engine
 * frame and then one GUI pass, in which the queued presses take effect. Imports finish some frames
 * later, so ImportAndWait keeps the host running until the completion message is logged. The
 * constructor and Dispose reset the library's global state around each test.
 */
using Sorvane.Demo.Screens.SfBuilder;
using Sorvane.SFBuilder;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Gui;
using Tarvo.Hosting;
using Tarvo.Input;
using Tarvo.Logging;

namespace Sorvane.Demo.Tests.Screens.SfBuilder;

/// <summary>The merge screen in the headless engine, its buttons pressed through a recording GUI.</summary>
[Collection(InProcessScreensCollection.Name)]
public sealed class TestMergeSFTests : IDisposable
{
    private const string Tim = "file:///usr/share/sounds/sf2/TimGM6mb.sf2";
    private readonly HeadlessHost _host = HeadlessHost.ForTests();
    private readonly RecordingGui _gui = new();
    private readonly List<LogEntry> _log = [];
    private readonly TestMergeSF _screen;

    /// <summary>
    /// The listener is added before the screen, so messages from its creation are caught too. The
    /// paths are set before the first frame; the second points to a file that does not exist and
    /// serves as another list entry.
    /// </summary>
    public TestMergeSFTests()
    {
        RavoVedizeGlobal.ResetState();
        Gui.Current = _gui;
        InputState.Current = new InputState();
        Log.AddListener(Listen);
        _screen = new GameObject("Merge").AddComponent<TestMergeSF>();
        _screen.PathSF = [Tim, "file:///nowhere/missing.sf2"];
        Frame();
    }

    public void Dispose()
    {
        Log.RemoveListener(Listen);
        _host.Dispose();
        RavoVedizeGlobal.ResetState();
    }

    /// <summary>
    /// Takes the same lock as Messages, so an entry logged from another thread cannot change the
    /// list while it is being copied.
    /// </summary>
    private void Listen(LogEntry e)
    {
        lock (_log) _log.Add(e);
    }

    private List<string> Messages()
    {
        lock (_log) return [.. _log.Select(e => e.Message)];
    }

    /// <summary>
    /// The GUI pass comes after the engine frame, so labels that depend on a press may show the new
    /// value only after another call.
    /// </summary>
    private void Frame(params string[] press)
    {
        foreach (string p in press) _gui.Press(p);
        InputState.Current.BeginFrame();
        InputState.Current.EndUpdate();
        _host.Frame();
        _gui.BeginPass();
        Engine.RunGuiPass();
    }

    /// <summary>
    /// The label must match the numbers now on the button. The search covers the whole log since
    /// the constructor, so a second import in the same test would be satisfied by the first one's
    /// message.
    /// </summary>
    private void ImportAndWait(string button)
    {
        Frame(button);
        Assert.True(_host.RunUntil(() => Messages().Exists(m => m.StartsWith("ImportCompleted", StringComparison.Ordinal)), TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void Importing_before_creating_reports_the_missing_local_SoundFont_and_resets_the_status()
    {
        ImportAndWait("Import Preset 000:000 to 000:000");
        List<string> m = Messages();
        int done = m.IndexOf("ImportCompleted " + Tim + " ErrorSoundFontLocalNotFound");
        Assert.True(done >= 0);
        // The error line must follow the completion message directly, and it already ends with the
        // status Ready.
        Assert.Equal("*** Error when Importing a Preset 000:000  --> 000:000  Ready", m[done + 1]);
        Assert.Equal(Status.Ready, _screen.Builder.ProcessingStatus);
    }

    [Fact]
    public void With_the_target_set_from_the_source_the_import_keeps_the_source_numbers()
    {
        Frame("Create Local SoundFont");
        _screen.SrcBankNum = 0;
        _screen.SrcPresetNum = 40;
        // Starts at a bank other than the source's, so the later 0 shows that the button really
        // copied it.
        _screen.TgtBankNum = 1;
        Frame("Set Target equal Source");
        // Redraws the import button with the copied numbers before it is pressed by its new label.
        Frame();
        Assert.Equal((0, 40), (_screen.TgtBankNum, _screen.TgtPresetNum));
        ImportAndWait("Import Preset 000:040 to 000:040");
        Assert.Contains("ImportCompleted " + Tim + " Success", Messages());
        HiPreset p = Assert.Single(_screen.Builder.localSF!.preset!);
        Assert.Equal((0, 40), (p.Bank, p.Num));
        Frame();
        Assert.Contains("000:040 " + p.Name, _gui.Texts("label"));
        Assert.Equal(Status.Ready, _screen.Builder.ProcessingStatus);
    }

    [Fact]
    public void The_SoundFont_selection_stays_inside_the_list()
    {
        // The list has two entries: stepping back from 0 stays at 0, and the second step forward
        // stays at 1.
        Frame("-");
        Assert.Equal(0, _screen.selectedSF);
        Frame("+");
        Frame("+");
        Assert.Equal(1, _screen.selectedSF);
        Assert.Contains("SoundFont 1", _gui.Texts("label"));
    }

    /// <summary>
    /// -1 means that no preset is forced. Restore wins over a valid entry, so 12 with restore gives
    /// -1, while 200 is cut to 127.
    /// </summary>
    [Theory]
    [InlineData(200, false, 127)]
    [InlineData(-5, false, -1)]
    [InlineData(12, true, -1)]
    [InlineData(12, false, 12)]
    public void A_forced_preset_is_capped_and_a_negative_value_or_restore_removes_it(int entered, bool restore, int forced)
    {
        Assert.Equal(forced, TestMergeSF.ForcedValue(entered, restore));
    }
}
