/*
 * Runs the demo's screens and shell without a window, through the nested Shelled helper.
 * Shelled.Start builds a headless engine, installs a recording GUI and fresh input, registers the
 * scenes and adds the shell; each Frame call then advances the engine and draws one GUI pass.
 * Tests switch scenes or press recorded buttons, call Frame, and read what was drawn. The current
 * GUI, input state and log are static, so the class stays in the shared in-process collection.
 */
using Sorvane.Demo.App;
using Tarvo;
using Tarvo.Gui;
using Tarvo.Hosting;
using Tarvo.Input;
using Tarvo.Logging;

namespace Sorvane.Demo.Tests;

/// <summary>Every screen in the headless engine, with a recording GUI standing in for the window.</summary>
[Collection(InProcessScreensCollection.Name)]
public class ScreensHeadlessTests
{
    /// <summary>
    /// The names come from the catalogue the app itself uses, so a screen added there is tested
    /// here too.
    /// </summary>
    public static TheoryData<string> ScreenNames()
    {
        var data = new TheoryData<string>();
        foreach (ScreenInfo s in DemoScreens.Build().Screens) data.Add(s.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Every_screen_runs_with_the_shell_balanced_layout_and_no_errors(string name)
    {
        var problems = new List<string>();
        // Warnings count as problems as well as errors: whatever is not Info fails the test.
        void Listen(LogEntry e)
        {
            if (e.Level != LogLevel.Info) problems.Add(e.Message);
        }
        // Listening starts before the app does and ends after the using has disposed it, so
        // messages from start-up and shutdown are caught too.
        Log.AddListener(Listen);
        try
        {
            using Shelled app = Shelled.Start();
            Assert.True(app.Shell.SwitchScene(name));
            for (int frame = 0; frame < 3; frame++)
            {
                app.Frame();
                // Checked after each pass, because a layout group begun but not ended would upset
                // whatever is drawn next.
                Assert.Equal(0, app.Gui.OpenGroups);
            }
            Assert.Contains(app.Shell.Current!.Title, app.Gui.Texts("label"));
            // A title alone is not enough: the pass must also have drawn something other than a
            // label.
            Assert.Contains(app.Gui.Records, r => r.Kind != "label");
        }
        finally
        {
            Log.RemoveListener(Listen);
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void The_catalogue_opens_a_screen_by_its_card_and_the_header_brings_it_back()
    {
        using Shelled app = Shelled.Start();
        app.Shell.SwitchScene(DemoApp.CatalogueName);
        app.Frame();
        string[] cards = [.. app.Gui.Texts("button").Where(t => t.StartsWith("Open ", StringComparison.Ordinal))];
        // Each screen has a card except the catalogue itself, hence one fewer.
        Assert.Equal(DemoScreens.Build().Screens.Count - 1, cards.Length);

        // Two frames are run because the GUI pass comes last in Frame: the press is seen in the
        // first pass, and the second frame gives the engine a step in which to finish the change
        // of scene.
        app.Gui.Press("Open Touch scene");
        app.Frame();
        app.Frame();
        Assert.Equal("TouchScene", SceneManager.ActiveScene.Name);
        // The shell's object is kept across scenes, so it must still be found after the switch.
        Assert.NotNull(EngineObject.FindFirst<DemoShell>());

        app.Gui.Press("Back to catalogue");
        app.Frame();
        app.Frame();
        Assert.Equal(DemoApp.CatalogueName, SceneManager.ActiveScene.Name);
        Assert.False(app.Shell.SwitchScene("NoSuchScreen"));
    }

    /// <summary>The headless engine with the app's scenes and shell, one frame plus one GUI pass at a time.</summary>
    private sealed class Shelled : IDisposable
    {
        private readonly HeadlessHost _host;

        private Shelled(HeadlessHost host, DemoShell shell, RecordingGui gui)
        {
            _host = host;
            Shell = shell;
            Gui = gui;
        }

        public DemoShell Shell { get; }

        public RecordingGui Gui { get; }

        public static Shelled Start()
        {
            HeadlessHost host = HeadlessHost.ForTests();
            var gui = new RecordingGui();
            // The GUI and input are in place before the shell component is added, so it meets
            // these and not those of an earlier test.
            Tarvo.Gui.Gui.Current = gui;
            InputState.Current = new InputState();
            ScreenCatalog catalog = DemoScreens.Build();
            DemoApp.RegisterScenes(catalog);
            var shellObject = new GameObject("Sorvane");
            EngineObject.KeepAcrossScenes(shellObject);
            DemoShell shell = shellObject.AddComponent<DemoShell>();
            // The catalogue can only be assigned once AddComponent has returned the shell, and
            // must be there before the first Frame.
            shell.Catalog = catalog;
            return new Shelled(host, shell, gui);
        }

        /// <summary>
        /// Input is opened and closed with nothing fed in, then the engine steps, then the GUI
        /// draws, so a pass shows the state after that step.
        /// </summary>
        public void Frame()
        {
            InputState.Current.BeginFrame();
            InputState.Current.EndUpdate();
            _host.Frame();
            Gui.BeginPass();
            Engine.RunGuiPass();
        }

        public void Dispose() => _host.Dispose();
    }
}
