/*
 * Plays the touch-music screen through simulated input and checks the note events its objects
 * hold. The constructor installs fresh GUI, input and render worlds before it creates the screen,
 * then runs two frames so the objects can be aimed at. Each step goes through Frame, which feeds
 * the touches, updates the engine and draws the GUI; At turns an object into the screen point to
 * touch.
 */
using System.Numerics;
using Sorvane.Demo.Screens.TouchMusic;
using Sorvane.SoundFont;
using Sorvane.Touch;
using Tarvo;
using Tarvo.Gui;
using Tarvo.Hosting;
using Tarvo.Input;
using Tarvo.Rendering;

namespace Sorvane.Demo.Tests.Screens.TouchMusic;

/// <summary>The touch-music screen in the headless engine, played with scripted fingers and the mouse at the objects' screen points.</summary>
[Collection(InProcessScreensCollection.Name)]
public sealed class TouchMusicScreenTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.ForTests();
    private readonly RecordingGui _gui = new();
    private readonly TouchMusicScreen _screen;

    public TouchMusicScreenTests()
    {
        RavoVedizeGlobal.ResetState();
        Gui.Current = _gui;
        InputState.Current = new InputState();
        RenderWorld.Current = new RenderWorld();
        _screen = new GameObject("Touch music").AddComponent<TouchMusicScreen>();
        Frame();
        Frame();
    }

    public void Dispose()
    {
        // The host goes first, so the toolkit's shared state is reset after the screen's world has
        // ended.
        _host.Dispose();
        RavoVedizeGlobal.ResetState();
        RenderWorld.Current = new RenderWorld();
    }

    /// <summary>
    /// Touches must be queued between BeginFrame and the host's frame for the screen to see them in
    /// that frame. The GUI pass comes last, so the labels show the result of these touches.
    /// </summary>
    private void Frame(params Tarvo.Input.Touch[] touches)
    {
        InputState.Current.BeginFrame();
        foreach (var t in touches) InputState.Current.AddTouch(t);
        InputState.Current.EndUpdate();
        _host.Frame();
        _gui.BeginPass();
        Engine.RunGuiPass();
    }

    /// <summary>
    /// Starts from the centre of the object's top face and shifts by up along Z, not Y. The
    /// assertion stops a test whose point cannot be projected onto the screen.
    /// </summary>
    private Vector2 At(TouchBase o, float up = 0.2f)
    {
        Vector3 top = o.Render!.Bounds.Center + new Vector3(0, o.Render.Bounds.Extents.Y, 0);
        Assert.True(RenderWorld.Current.Camera.WorldToScreenPoint(top + new Vector3(0, 0, up), _gui.Size, out Vector2 p));
        return p;
    }

    private static Tarvo.Input.Touch F(int id, Vector2 at, TouchPhase phase) => new(id, at, phase);

    [Fact]
    public void Fingers_on_keys_drums_and_the_pad_sound_together_and_the_pad_bends_the_keys()
    {
        var c = _screen.Keys[0];
        var e = _screen.Keys[4];
        var drum = _screen.Drums[1];
        var pad = _screen.PadNote;
        // Three finger ids begin in one frame, and each must start a note of its own: key 0 gives
        // 48, and the drum plays 38 on channel 9.
        Frame(F(1, At(c), TouchPhase.Began), F(2, At(drum, 0), TouchPhase.Began), F(3, At(pad, 0), TouchPhase.Began));
        Assert.NotNull(c.synoEvent);
        Assert.NotNull(drum.synoEvent);
        Assert.NotNull(pad.synoEvent);
        Assert.Equal((48, 0, 38, 9), (c.synoEvent!.Value, c.synoEvent.Channel, drum.synoEvent!.Value, drum.synoEvent.Channel));
        Assert.Contains("Sounding: C3, Acoustic Snare, Pad", _gui.Texts("label"));

        // Moving the pad's finger changes the generators of the held key as well as the pad's own,
        // while lifting finger 2 ends the drum alone.
        Frame(F(1, At(c), TouchPhase.Stationary), F(2, At(drum, 0), TouchPhase.Ended), F(3, At(pad, 0.8f), TouchPhase.Moved));
        Assert.NotNull(c.synoEvent!.GensModifier);
        Assert.NotNull(pad.synoEvent!.GensModifier);
        Assert.Null(drum.synoEvent);
        Assert.Null(e.synoEvent);

        // Finger 1 slides without lifting: the key it leaves must stop and the one it reaches must
        // start, four semitones up at 52.
        Frame(F(1, At(e), TouchPhase.Moved), F(3, At(pad, 0.8f), TouchPhase.Ended));
        Assert.Null(c.synoEvent);
        Assert.Null(pad.synoEvent);
        Assert.Equal(52, e.synoEvent!.Value);
        Assert.Null(e.synoEvent.GensModifier); // a new note starts from the SoundFont's values
        Frame(F(1, At(e), TouchPhase.Ended));
        Assert.Contains("Nothing sounds: touch a key, a drum or the pad.", _gui.Texts("label"));
    }

    [Fact]
    public void The_mouse_plays_a_key_louder_near_its_front()
    {
        var key = _screen.Keys[2];
        // Presses, reads the velocity and releases. The second frame ends the note, so the next
        // call starts a new one.
        int Velocity(float up)
        {
            InputState.Current.SetMousePosition(At(key, up));
            InputState.Current.SetMouseButton(0, true);
            Frame();
            int v = key.synoEvent!.Velocity;
            InputState.Current.SetMouseButton(0, false);
            Frame();
            Assert.Null(key.synoEvent);
            return v;
        }
        Assert.True(Velocity(1.0f) > Velocity(-0.4f) + 20);
    }
}
