/*
 * Tests a player that turns text commands into simulated input, frame by frame. Parsing yields
 * either a script or an error that names the line. A parsed script is driven in a loop that opens
 * an input frame, advances the script and closes the frame, in that order, until the script
 * reports itself finished. Its effect on input is read back from the input state, while what it
 * asks of the app is collected by a nested fake target.
 */
using System.Numerics;
using Sorvane.Demo.App;
using Tarvo.Input;

namespace Sorvane.Demo.Tests;

public class SmokeScriptTests
{
    [Theory]
    [InlineData("wait x", 1, "wait")]
    [InlineData("move 1", 1, "move")]
    [InlineData("# comment\nclick", 2, "click")]
    [InlineData("key NoSuchKey", 1, "unknown key")]
    [InlineData("hold 1 2", 1, "hold needs X Y FRAMES")]
    [InlineData("screenshot out.bmp", 1, ".png")]
    [InlineData("expect Play", 1, "expect")]
    [InlineData("wait 1\n\nfly 3", 3, "unknown command 'fly'")]
    [InlineData("expect-match \"([\"", 1, "not a regular expression")]
    [InlineData("touch move 1 5 5", 1, "finger 1 is not down")]
    [InlineData("touch begin 1 5 5\ntouch begin 1 6 6", 2, "finger 1 is already down")]
    [InlineData("touch begin 1 5", 1, "X Y")]
    [InlineData("touch end 2", 1, "finger 2 is not down")]
    [InlineData("touch lift 1 5 5", 1, "begin, move or end")]
    [InlineData("tap 1", 1, "tap needs X Y")]
    public void Bad_lines_are_reported_with_their_number(string text, int line, string reason)
    {
        Assert.Null(SmokeScript.Parse(text, out string? error));
        Assert.StartsWith("script line " + line + ": ", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Touch_steps_play_fingers_that_stay_down_between_their_steps()
    {
        SmokeScript script = SmokeScript.Parse(
            "touch begin 1 10 20\nwait 1\ntouch begin 2 30 40\ntouch move 1 12 22\ntouch end 1\ntouch end 2 31 41\ntap 5 6 3", out string? error)!;
        Assert.Null(error);
        var input = new InputState();
        var frames = new List<string>();
        while (!script.Finished)
        {
            input.BeginFrame();
            script.Advance(input, new Target());
            input.EndUpdate();
            // Sorted by finger, so the expected strings don't depend on the order in which the
            // input state stores touches.
            var touches = Enumerable.Range(0, input.TouchCount).Select(input.GetTouch).OrderBy(t => t.FingerId);
            frames.Add(string.Join(" ", touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}")));
        }
        // One more frame without a script step: a touch that ended in the last frame must be gone
        // by now.
        input.BeginFrame();
        input.EndUpdate();
        Assert.Equal(0, input.TouchCount);
        // Finger 1 ends without coordinates and keeps its last position, 12,22, while finger 2
        // ends at the 31,41 it was given. The third number of tap is the finger, and the tap takes
        // two frames.
        Assert.Equal(
        [
            "1:Began@10,20",
            "1:Stationary@10,20",
            "1:Stationary@10,20 2:Began@30,40",
            "1:Moved@12,22 2:Stationary@30,40",
            "1:Ended@12,22 2:Stationary@30,40",
            "2:Ended@31,41",
            "3:Began@5,6",
            "3:Ended@5,6",
        ], frames);
    }

    [Fact]
    public void Steps_take_one_frame_each_and_reach_controls_by_their_text()
    {
        SmokeScript script = SmokeScript.Parse(
            "wait 1\nclick \"Play # now\"  # a comment after a quoted text\nkey space\ntype hi there\nscene Controls\nexpect \"Title\"\nquit 3", out string? error)!;
        Assert.Null(error);
        // "Title" sits at zero on purpose or not, the step still finds it, because a missing
        // control is null and not a zero position.
        var target = new Target { Controls = { ["Play # now"] = new Vector2(40, 20), ["Title"] = Vector2.Zero } };
        var input = new InputState();
        var trace = new List<string>();
        while (!script.Finished)
        {
            input.BeginFrame();
            script.Advance(input, target);
            input.EndUpdate();
            trace.Add($"{input.MousePosition.X},{input.MousePosition.Y} {(input.GetMouseButton(0) ? "down" : "up")} {(input.GetKey(KeyCode.Space) ? "space" : "-")} '{input.InputString}'");
        }

        // The ten rows are one for wait, three for click (arrive, press, release), two for key,
        // and one each for type, scene, expect and quit.
        Assert.Equal(
        [
            "0,0 up - ''",
            "40,20 up - ''",
            "40,20 down - ''",
            "40,20 up - ''",
            "40,20 up space ''",
            "40,20 up - ''",
            "40,20 up - 'hi there'",
            "40,20 up - ''",
            "40,20 up - ''",
            "40,20 up - ''",
        ], trace);
        Assert.Equal(["Controls"], target.Opened);
        Assert.Equal(3, target.QuitCode);
        Assert.Empty(target.Failures);
    }

    [Fact]
    public void A_missing_control_fails_the_run_without_clicking()
    {
        SmokeScript script = SmokeScript.Parse("click \"Nowhere\"\nexpect \"Gone\"", out _)!;
        var target = new Target();
        var input = new InputState();
        while (!script.Finished)
        {
            input.BeginFrame();
            script.Advance(input, target);
            input.EndUpdate();
            Assert.False(input.GetMouseButton(0));
        }
        // Both messages arrive, so a failed step doesn't stop the script by itself; ending the run
        // is up to the target.
        Assert.Equal(["no control 'Nowhere' on screen", "expected 'Gone' on screen"], target.Failures);
    }

    private sealed class Target : SmokeScript.IScriptTarget
    {
        public Dictionary<string, Vector2> Controls { get; } = [];

        public List<string> Opened { get; } = [];

        public List<string> Failures { get; } = [];

        public int? QuitCode { get; private set; }

        /// <summary>
        /// Null means that no control has this text, and the script turns that into a call to Fail.
        /// </summary>
        public Vector2? FindControl(string text) => Controls.TryGetValue(text, out Vector2 p) ? p : null;

        public bool HasMatch(System.Text.RegularExpressions.Regex pattern) => Controls.Keys.Any(pattern.IsMatch);

        public bool OpenScreen(string name)
        {
            Opened.Add(name);
            return true;
        }

        public void Screenshot(string path) { }

        public void Quit(int code) => QuitCode = code;

        public void Fail(string message) => Failures.Add(message);
    }
}
