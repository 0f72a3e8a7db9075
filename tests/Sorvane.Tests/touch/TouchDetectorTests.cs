/*
 * Tests which Begin, Continue and End calls the detector sends as fingers and the mouse move over
 * objects. These tests build a TouchHarness scene, place TouchRecorder boxes, run one empty frame
 * and then feed scripted ones. The recorder's Text lists its calls as action@device, and comparing
 * the whole text makes an extra or misplaced call fail too. Fingers report a slot counted from 0,
 * the mouse negative codes. The last three tests use no recorder: they check the hit ratio, the
 * warnings for missing parts and the presets a touch instrument forces.
 */
using System.Numerics;
using Sorvane.Tests.Players;
using Sorvane.Touch;
using Tarvo;
using Tarvo.Input;
using Tarvo.Rendering;
using static Sorvane.Tests.Touch.TouchHarness;

namespace Sorvane.Tests.Touch;

/// <summary>The detector: which calls fingers and the mouse send to the objects they touch, frame by frame.</summary>
[Collection(PlayerCollection.Name)]
public sealed class TouchDetectorTests
{
    /// <summary>
    /// Unit boxes here cover x from -2 to -1 and from 1 to 2, so x = 0 between them is empty space.
    /// </summary>
    private static readonly Vector3 A = new(-1.5f, 0, 0), B = new(1.5f, 0, 0);

    [Fact]
    public void A_finger_begins_continues_ends_and_slides_from_one_object_to_another_in_one_frame()
    {
        using var h = new TouchHarness(withPlayer: false);
        TouchRecorder a = h.Add<TouchRecorder>("A", A), b = h.Add<TouchRecorder>("B", B);
        // A frame without touches lets the new components run once before the first finger lands.
        h.Frame();
        h.Frame(Finger(7, h.On(A), TouchPhase.Began));
        h.Frame(Finger(7, h.On(A), TouchPhase.Stationary));
        h.Frame(Finger(7, h.On(B), TouchPhase.Moved));
        Assert.Equal("Begin@0 Continue@0 End@0", a.Text);
        Assert.Equal("Begin@0", b.Text);
        h.Frame(Finger(7, h.Pixel(new Vector3(0, 3, 0)), TouchPhase.Moved)); // off every object
        h.Frame(Finger(7, h.On(A), TouchPhase.Moved)); // back on: a new begin
        h.Frame(Finger(7, h.On(A), TouchPhase.Ended));
        Assert.Equal("Begin@0 Continue@0 End@0 Begin@0 End@0", a.Text);
        Assert.Equal("Begin@0 End@0", b.Text);
    }

    [Fact]
    public void Fingers_keep_their_slot_while_down_and_a_finger_that_vanishes_ends()
    {
        using var h = new TouchHarness(withPlayer: false);
        TouchRecorder a = h.Add<TouchRecorder>("A", A), b = h.Add<TouchRecorder>("B", B);
        h.Frame();
        // Ids 40 and 41 take slots 0 and 1 in the order they arrive.
        h.Frame(Finger(40, h.On(A), TouchPhase.Began), Finger(41, h.On(B), TouchPhase.Began));
        // The first finger lifts: the second keeps its slot (1) and continues.
        h.Frame(Finger(40, h.On(A), TouchPhase.Ended), Finger(41, h.On(B), TouchPhase.Stationary));
        // Slot 0 is free by now, but finger 41 must not move down to it, or B would get calls from
        // a device it saw no Begin for.
        h.Frame(Finger(41, h.On(B), TouchPhase.Stationary));
        Assert.Equal("Begin@0 End@0", a.Text);
        Assert.Equal("Begin@1 Continue@1 Continue@1", b.Text);
        h.Frame(); // gone without an end of its own
        Assert.Equal("Begin@1 Continue@1 Continue@1 End@1", b.Text);
    }

    [Fact]
    public void At_most_ten_fingers_are_tracked()
    {
        using var h = new TouchHarness(withPlayer: false);
        // Eleven boxes from x = -5 to 5, each 0.9 wide, so a gap of 0.1 keeps every finger on a
        // box of its own.
        var boxes = Enumerable.Range(0, 11).Select(i => h.Add<TouchRecorder>("K" + i, new Vector3(-5 + i, 0, 0), new Vector3(0.9f, 1, 1))).ToArray();
        h.Frame();
        h.Frame([.. boxes.Select((k, i) => Finger(100 + i, h.On(k.Transform.Position), TouchPhase.Began))]);
        Assert.All(boxes.Take(10), k => Assert.Equal("Begin", k.Text.Split('@')[0]));
        // The eleventh finger finds no free slot and is dropped; it must not push out one of the
        // first ten.
        Assert.Empty(boxes[10].Calls);
        Assert.Equal(Enumerable.Range(0, 10), boxes.Take(10).Select(k => k.Calls[0].Device));
    }

    [Fact]
    public void The_mouse_sends_its_device_codes_and_continues_only_after_travelling()
    {
        using var h = new TouchHarness(withPlayer: false);
        TouchRecorder a = h.Add<TouchRecorder>("A", A), b = h.Add<TouchRecorder>("B", B);
        var wall = new GameObject("Wall"); // hit, but not touchable
        wall.Transform.Position = new Vector3(0, 3, 0);
        wall.AddComponent<ShapeRenderer>();
        h.Detector.MinMouseDistanceToDetect = 0.2f;
        h.Frame();
        h.Mouse(h.On(A), held: true);
        h.Mouse(h.On(A, 0.05f), held: true); // moved, but less than the travel
        // With a minimum travel of 0.2, the shift of 0.05 sent nothing, and this one to 0.3 sends
        // the single Continue.
        h.Mouse(h.On(A, 0.3f), held: true);
        h.Mouse(h.On(A, 0.3f), held: true); // still
        Assert.Equal("Begin@-1 Continue@-1", a.Text);
        // The device code of a mouse End tells how the mouse left: -2 to another touchable object,
        // -3 to an object that is not touchable, -4 to empty space, and -1 when the button is let
        // go on the object. The steps below go through each of them.
        h.Mouse(h.On(B), held: true);
        Assert.Equal("Begin@-1 Continue@-1 End@-2", a.Text);
        h.Mouse(h.On(new Vector3(0, 3, 0)), held: true);
        Assert.Equal("Begin@-1 End@-3", b.Text);
        h.Mouse(h.On(A), held: true);
        h.Mouse(h.Pixel(new Vector3(0, 1.5f, 0)), held: true); // empty space
        h.Mouse(h.On(B), held: true);
        h.Mouse(h.On(B), held: false);
        Assert.Equal("Begin@-1 Continue@-1 End@-2 Begin@-1 End@-4", a.Text);
        Assert.Equal("Begin@-1 End@-3 Begin@-1 End@-1", b.Text);
        Assert.False(h.Input.SimulateTouchWithMouse); // the mouse is not finger 0 as well
    }

    [Fact]
    public void Without_the_button_hovering_begins_and_leaving_to_empty_space_ends()
    {
        using var h = new TouchHarness(withPlayer: false);
        TouchRecorder a = h.Add<TouchRecorder>("A", A);
        h.Detector.MouseDetectionWithoutButton = true;
        // With a minimum of 0, the shift of 0.1 below is enough for a Continue.
        h.Detector.MinMouseDistanceToDetect = 0f;
        h.Frame();
        h.Mouse(h.On(A), held: false);
        h.Mouse(h.On(A, 0.1f), held: false);
        // This scene has no wall, so the same point is empty space here and the End carries -4.
        h.Mouse(h.Pixel(new Vector3(0, 3, 0)), held: false);
        Assert.Equal("Begin@-1 Continue@-1 End@-4", a.Text);
    }

    [Theory]
    [InlineData(0.5f, 1f, 0.5f)] // on the upper face
    [InlineData(-0.5f, 0f, 0.5f)] // on the lower face
    [InlineData(1.0f, 1.5f, 0.5f)] // beyond the box: not clamped
    [InlineData(-1.0f, -0.5f, 0.5f)]
    public void The_ratio_runs_from_the_lower_face_to_the_upper_one_and_beyond(float y, float ratioY, float ratioX)
    {
        // The box is centred on (2, 0, 0) and 1 high, so the Y ratio is y + 0.5: a y of 1.0 gives
        // 1.5. The point's x is the centre, so the X ratio stays 0.5.
        var box = new Bounds(new Vector3(2, 0, 0), new Vector3(4, 1, 0));
        Vector3 r = TouchBase.RatioOf(box, new Vector3(2, y, 0));
        Assert.Equal(ratioY, r.Y, 5);
        Assert.Equal(ratioX, r.X, 5);
        // Dividing by the zero depth would give NaN; an axis without size must answer with its
        // middle.
        Assert.Equal(0.5f, r.Z); // an axis of no size
    }

    [Fact]
    public void Missing_parts_give_their_warnings_and_nothing_throws_from_a_frame()
    {
        // Opened before the harness, so it also hears what the harness's own objects log, and
        // closed after it, since using disposes in reverse order.
        using var log = new LogCapture();
        using var h = new TouchHarness(withPlayer: false);
        // There is no player in this scene, and each of these three objects also lacks something
        // its component looks for.
        var bare = new GameObject("Bare").AddComponent<SYNOTouchNote>();
        var lone = h.Add<SYNOTouchSynth>("Lone", A);
        var instrument = new GameObject("Instrument").AddComponent<SYNOTouchInstrument>();
        h.Frame();
        // The texts are looked up word for word, odd wording included, so rewording a message in a
        // component means changing it here too.
        Assert.True(log.Has("Bare: Any MidiStreamPlayer prefab found in the hierarchy."));
        Assert.True(log.Has("Bare: Renderer not found in the gameObject."));
        Assert.True(log.Has("Lone: without a SYNOTouchNote component, SYNOTouchSynth can't do anything."));
        Assert.True(log.Has("Instrument: No MidiStreamPlayer prefab found in the hierarchy."));
        Assert.Contains(log.Messages, m => m.Contains("README", StringComparison.Ordinal));
        Assert.True(log.Has("Control:Note Min:0 Max:127 Information:Value of the note (60=C5)"));

        // Touching objects that can do nothing, and a bare note called directly, are quiet no-ops.
        h.Frame(Finger(0, h.On(A), TouchPhase.Began));
        h.Frame(Finger(0, h.On(A), TouchPhase.Moved));
        // A Begin with a NaN ratio must pass without an exception, and so must an End for a note
        // that never sounded.
        bare.Execute(0, Vector3.Zero, TouchAction.Begin, new Vector3(float.NaN));
        bare.Execute(0, Vector3.Zero, TouchAction.End, Vector3.Zero);
        Assert.Empty(lone.TouchNote);

        // Worked out while the camera is still there, because Pixel needs it.
        Vector2 onA = h.On(A);
        h.World.Camera = null!;
        h.Frame(Finger(0, onA, TouchPhase.Moved));
        h.Frame(Finger(0, onA, TouchPhase.Moved));
        // Two frames ran without a camera but only one warning is expected: it is given once, not
        // on every frame.
        Assert.Equal(1, log.Count("Detector: no main camera, touches cannot be detected."));
        Assert.DoesNotContain(log.WithLevels, l => l.StartsWith("Exception", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void The_touch_instrument_starts_the_player_and_forces_presets_on_the_channels_it_covers()
    {
        using var log = new LogCapture();
        using var h = new TouchHarness();
        // Placed on the player's own object and given no stream, so the component has to find the
        // player by itself.
        var instrument = h.Player.gameObject.AddComponent<SYNOTouchInstrument>();
        instrument.Instruments = [5, 0, 5, 5];
        h.Frame();
        Assert.Same(h.Player, instrument.MidiStream);
        // Four entries cover channels 0 to 3. An entry of 0 is a preset like the others, while
        // channel 4 keeps -1, meaning that none is forced.
        Assert.Equal([5, 0, 5, 5, -1], Enumerable.Range(0, 5).Select(c => h.Player.SYNO_Channels![c]!.ForcedPreset));
        Assert.Equal(5, h.Player.SYNO_Channels![0]!.PresetNum);
        Assert.True(log.Has("Set instrument 5 on channel 3"));
        Assert.False(log.HasPrefix("Set instrument 5 on channel 4"));
    }
}
