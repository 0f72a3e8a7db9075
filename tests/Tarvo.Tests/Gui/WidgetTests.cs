/*
 * Draws widgets into a RecordingGui and checks how state and events pass between them. A press
 * queued on the gui turns into OnClick or OnValueChanged while the widget draws, whereas a value
 * set from code raises no event. Each Draw call follows a BeginPass.
 */
using Tarvo.Gui;
using Tarvo.Gui.Widgets;
using Tarvo.Logging;

namespace Tarvo.Tests.Gui;

public class WidgetTests
{
    [Fact]
    public void Clicks_reach_handlers_and_a_failing_handler_is_logged_without_stopping_the_others()
    {
        var gui = new RecordingGui();
        var play = new ButtonWidget { Text = "Play" };
        var loop = new ToggleWidget { Text = "Loop" };
        int clicks = 0;
        // Starts as null so that an event that never came differs from one that reported false.
        bool? looped = null;
        // Subscribed first, so the click count below proves that the second handler still runs
        // after this one throws.
        play.OnClick += _ => throw new InvalidOperationException("handler fault");
        play.OnClick += b =>
        {
            clicks++;
            b.Color = Tarvo.Rendering.Color.Green;
        };
        loop.OnValueChanged += on => looped = on;
        var logged = new List<string>();
        void Listen(LogEntry e)
        {
            lock (logged) logged.Add(e.Message); // tests beside this one log too
        }
        Log.AddListener(Listen);
        try
        {
            gui.Press("Play");
            gui.Press("Loop");
            gui.BeginPass();
            Draw(gui, play, loop);
            gui.BeginPass();
            Draw(gui, play, loop); // nothing pressed: no event
        }
        finally
        {
            Log.RemoveListener(Listen);
        }

        Assert.Equal(1, clicks);
        Assert.Equal(Tarvo.Rendering.Color.Green, play.Color);
        lock (logged) Assert.Contains(logged, m => m.Contains("handler fault", StringComparison.Ordinal));
        Assert.True(looped);
        Assert.True(loop.IsOn);
    }

    [Fact]
    public void Values_set_from_code_are_kept_in_range_and_raise_nothing()
    {
        var slider = new SliderWidget { Min = 0, Max = 10 };
        int events = 0;
        slider.OnValueChanged += _ => events++;
        // Clamped to Max, so 10 is stored, and the Draw below must not report the change as user
        // input either.
        slider.Value = 42;
        Assert.Equal(10, slider.Value);

        var gui = new RecordingGui();
        gui.BeginPass();
        Draw(gui, slider);
        Assert.Equal(0, events);
    }

    private static void Draw(RecordingGui gui, params Widget[] widgets)
    {
        foreach (Widget w in widgets) w.Draw(gui);
    }
}
