/*
 * Checks how raw key, mouse and touch changes become the per-frame state that game code reads.
 * Changes go in through the Frame helper, which places them between BeginFrame and EndUpdate, and
 * the asserts read the state afterwards. An empty frame in between shows what lasts and what
 * belongs to a single frame.
 */
using System.Numerics;
using Tarvo.Input;

namespace Tarvo.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Presses_and_releases_are_edges_of_one_frame()
    {
        var input = new InputState();
        Frame(input, s => { s.SetKey(KeyCode.Space, true); s.SetMouseButton(1, true); s.AddScroll(new Vector2(0, 2)); s.AddText("a"); });
        Assert.True(input.GetKeyDown(KeyCode.Space) && input.GetKey(KeyCode.Space));
        Assert.True(input.GetMouseButtonDown(1));
        Assert.Equal(new Vector2(0, 2), input.MouseScrollDelta);
        Assert.Equal("a", input.InputString);

        // Nothing changes in this frame: the held key stays down, while the press edge, the scroll
        // and the text are gone.
        Frame(input, _ => { });
        Assert.False(input.GetKeyDown(KeyCode.Space));
        Assert.True(input.GetKey(KeyCode.Space));
        Assert.Equal(Vector2.Zero, input.MouseScrollDelta);
        Assert.Equal("", input.InputString);

        Frame(input, s => { s.SetKey(KeyCode.Space, false); s.SetMouseButton(1, false); });
        Assert.True(input.GetKeyUp(KeyCode.Space));
        Assert.True(input.GetMouseButtonUp(1));
        // A button that was never set and a key code outside the named ones read as not pressed
        // and do not throw.
        Assert.False(input.GetMouseButton(7));
        Assert.False(input.GetKey((KeyCode)9999));
    }

    [Fact]
    public void The_left_button_stands_in_for_one_touch_through_its_phases()
    {
        var input = new InputState();
        var phases = new List<TouchPhase?>();
        // Runs one frame and records the phase of the first touch, or null when there is none.
        void Step(Action<InputState> change)
        {
            Frame(input, change);
            phases.Add(input.TouchCount == 0 ? null : input.GetTouch(0).Phase);
        }

        Step(s => { s.SetMousePosition(new Vector2(10, 10)); s.SetMouseButton(0, true); });
        Step(_ => { });
        Step(s => s.SetMousePosition(new Vector2(12, 10)));
        // The touch still counts in the frame of its release, as Ended, and disappears one frame
        // later.
        Step(s => s.SetMouseButton(0, false));
        Step(_ => { });

        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, null], phases);
    }

    [Fact]
    public void Platform_touches_replace_the_mouse_stand_in()
    {
        var input = new InputState();
        Frame(input, s =>
        {
            s.SetMouseButton(0, true);
            s.AddTouch(new Touch(3, new Vector2(1, 2), TouchPhase.Began));
            s.AddTouch(new Touch(4, new Vector2(5, 6), TouchPhase.Began));
        });
        Assert.Equal(2, input.TouchCount);
        Assert.Equal(4, input.GetTouch(1).FingerId);

        input.SimulateTouchWithMouse = false;
        Frame(input, _ => { });
        Assert.Equal(0, input.TouchCount);
    }

    /// <summary>
    /// Changes must come after BeginFrame, as from the platform at the start of a frame. The tests
    /// read after EndUpdate, so the edges have to survive it.
    /// </summary>
    private static void Frame(InputState input, Action<InputState> change)
    {
        input.BeginFrame();
        change(input);
        input.EndUpdate();
    }
}
