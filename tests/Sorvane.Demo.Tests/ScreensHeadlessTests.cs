using Sorvane.Demo.App;
using Tarvo.Gui;
using Tarvo.Input;
using Tarvo.Logging;
using Tarvo.Rendering;

namespace Sorvane.Demo.Tests;

public class ScreensHeadlessTests
{
    public static TheoryData<string> ScreenNames()
    {
        var data = new TheoryData<string>();
        foreach (ScreenInfo s in DemoScreens.Build().Screens) data.Add(s.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Every_screen_runs_headless_with_balanced_layout_and_no_errors(string name)
    {
        ScreenCatalog catalog = DemoScreens.Build();
        var app = new DemoApp(new DemoOptions(), catalog, null);
        var gui = new RecordingGui();
        Gui.Current = gui;
        InputState.Current = new InputState();
        RenderWorld.Current = new RenderWorld();
        var problems = new List<string>();
        void Listen(LogEntry e)
        {
            if (e.Level != LogLevel.Info) problems.Add(e.Message);
        }
        Log.AddListener(Listen);
        try
        {
            ScreenInfo info = catalog.Find(name)!;
            DemoScreen screen = info.Create();
            screen.App = app;
            screen.Info = info;
            screen.Content = new GuiRect(16, 68, 1248, 480);
            screen.Start();
            for (int frame = 0; frame < 3; frame++)
            {
                InputState.Current.BeginFrame();
                InputState.Current.EndUpdate();
                screen.Update();
                gui.BeginPass();
                screen.OnGUI();
                Assert.Equal(0, gui.OpenGroups);
            }
            Assert.NotEmpty(gui.Records);
            screen.OnApplicationQuit();
            screen.OnDestroy();
        }
        finally
        {
            Log.RemoveListener(Listen);
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void The_catalogue_opens_a_screen_by_its_card()
    {
        ScreenCatalog catalog = DemoScreens.Build();
        var app = new DemoApp(new DemoOptions(), catalog, null);
        var gui = new RecordingGui();
        Gui.Current = gui;
        ScreenInfo info = catalog.Find(DemoApp.CatalogueName)!;
        DemoScreen screen = info.Create();
        screen.App = app;
        screen.Info = info;
        screen.Start();

        gui.BeginPass();
        screen.OnGUI();
        string[] cards = [.. gui.Texts("button")];
        Assert.Equal(catalog.Screens.Count - 1, cards.Length);
        Assert.Contains("Open Touch scene", cards);

        Assert.False(app.SwitchScene("NoSuchScreen"));
        Assert.True(app.SwitchScene("touchscene"));
    }
}
