/*
 * Scripts a RecordingGui by label: a queued press is used up by the matching control in the next
 * pass, so the second pass sees none. Labels match with their markup removed, and Texts covers the
 * latest pass alone.
 */
using Tarvo.Gui;

namespace Tarvo.Tests.Gui;

public class RecordingGuiTests
{
    [Fact]
    public void A_pressed_control_acts_once_and_the_pass_records_what_was_drawn()
    {
        var gui = new RecordingGui();
        gui.Press("Play");
        gui.Press("Loop");

        gui.BeginPass();
        gui.BeginHorizontal();
        gui.Label("<b>Title</b>");
        bool first = gui.Button("<color=red>Play</color>");
        bool loop = gui.Toggle(false, "Loop");
        gui.EndHorizontal();

        gui.BeginPass();
        bool second = gui.Button("Play");

        Assert.True(first);
        Assert.True(loop);
        Assert.False(second);
        Assert.Equal(["Play"], gui.Texts("button"));
        Assert.Equal(0, gui.OpenGroups);
    }
}
