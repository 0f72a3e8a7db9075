/*
 * Plays touch notes through a stream player to check how a key turns a touch into a note: the note
 * or velocity from the point of contact, the colour while it is held, and the release. Frame sends
 * scripted touches through the detector to the key, and Block renders audio so that the player
 * acts on the resulting events before voices are checked. A key's synoEvent is the note it holds
 * and turns null on release, so tests keep the event in a local to look at its voices afterwards.
 */
using System.Numerics;
using Sorvane.Midi;
using Sorvane.Synth.Dsp;
using Sorvane.Tests.Players;
using Sorvane.Touch;
using Tarvo.Input;
using Tarvo.Rendering;
using static Sorvane.Tests.Touch.TouchHarness;
using static Sorvane.Touch.SYNOControlDescriptor;

namespace Sorvane.Tests.Touch;

/// <summary>Touch notes and touch synths on the engine's scene, played by scripted touches through the stream player.</summary>
[Collection(PlayerCollection.Name)]
public sealed class TouchNoteTests
{
    private static readonly Vector3 A = new(-1.5f, 0, 0), B = new(1.5f, 0, 0);

    private static SYNOTouchNote Key(TouchHarness h, string name, Vector3 at, int note)
    {
        SYNOTouchNote key = h.Add<SYNOTouchNote>(name, at);
        key.DefaultNote = note;
        // Height sets the velocity, from 40 at the lower face to 120 at the upper: a quarter of
        // the way up gives 40 + 0.25 * 80 = 60.
        key.Control.Add(new SYNOTouchControlNote { Axe = TouchAxe.Y, Control = TouchControlNote.Velocity, Min = 40, Max = 120 });
        return key;
    }

    /// <summary>
    /// True when each voice has reached the release section or gone past it. An event with an empty
    /// voice list also passes, so check first that it has voices where that matters.
    /// </summary>
    private static bool Released(SYNOEvent e) =>
        e.Voices!.TrueForAll(v => ((fluid_voice)v).volenv_section >= fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE);

    [Fact]
    public void A_touch_plays_its_key_with_the_velocity_of_its_height_and_sliding_off_releases_it()
    {
        using var h = new TouchHarness();
        SYNOTouchNote key = Key(h, "C", A, 60);
        h.Frame();
        // Read after the first frame, when the key has found its renderer, and before the touch
        // that recolours it.
        Color saved = key.Render!.Color;
        h.Frame(Finger(3, h.On(A, 0, -0.25f), TouchPhase.Began)); // a quarter of the way up
        SYNOEvent played = key.synoEvent!;
        Assert.Equal((60, 60, 0), (played.Value, played.Velocity, played.Channel));
        // The note has no length of its own: it sounds until the finger leaves the key.
        Assert.Equal(-1, played.Duration);
        Assert.Equal(new Color(1, 0, 0, 1), key.Render.Color);
        h.Block();
        Assert.NotEmpty(played.Voices!);

        h.Frame(Finger(3, h.On(A, 0, 0.2f), TouchPhase.Moved)); // still on the key: the same note holds
        Assert.Same(played, key.synoEvent);
        h.Frame(Finger(3, h.Pixel(new Vector3(0, 2.5f, 0)), TouchPhase.Moved)); // off the key
        Assert.Null(key.synoEvent);
        Assert.Equal(saved, key.Render.Color);
        // Renders a block so that the release reaches the voices before they are checked.
        h.Block();
        Assert.True(Released(played));
    }

    [Fact]
    public void Two_fingers_on_two_keys_hold_two_notes_and_a_second_finger_on_one_key_adds_none()
    {
        using var h = new TouchHarness();
        SYNOTouchNote c = Key(h, "C", A, 60), g = Key(h, "G", B, 67);
        h.Frame();
        h.Frame(Finger(0, h.On(A), TouchPhase.Began), Finger(1, h.On(B), TouchPhase.Began));
        h.Frame(Finger(0, h.On(A), TouchPhase.Stationary), Finger(1, h.On(B), TouchPhase.Stationary), Finger(2, h.On(A, 0.2f), TouchPhase.Began));
        h.Block();
        SYNOEvent first = c.synoEvent!, second = g.synoEvent!;
        Assert.Equal((60, 67), (first.Value, second.Value));
        // One voice for each key: a third would mean that finger 2 had started C again.
        Assert.Equal(2, h.Player.ActiveVoices!.Count(v => v.status != fluid_voice_status.FLUID_VOICE_OFF));

        // The first finger on C lifts: its end stops C even though another finger still lies on it.
        h.Frame(Finger(0, h.On(A), TouchPhase.Ended), Finger(1, h.On(B), TouchPhase.Stationary), Finger(2, h.On(A, 0.2f), TouchPhase.Stationary));
        h.Block();
        Assert.Null(c.synoEvent);
        Assert.True(Released(first));
        // G must keep the very same event: stopping C must neither end nor restart it.
        Assert.Same(second, g.synoEvent);
        Assert.False(Released(second));
    }

    [Fact]
    public void A_player_without_its_soundfont_says_so_and_the_key_still_lights_and_releases()
    {
        using var log = new LogCapture();
        // Only the loaded flag is false; the harness still sets a SoundFont, so it is the flag
        // that makes the player refuse the note.
        using var h = new TouchHarness(soundFontLoaded: false);
        SYNOTouchNote key = Key(h, "C", A, 60);
        h.Frame();
        h.Frame(Finger(0, h.On(A), TouchPhase.Began));
        Assert.True(log.Has("SoundFont not yet loaded, MIDI Event cannot be processed Code:NoteOn Channel:0"));
        Assert.Equal(new Color(1, 0, 0, 1), key.Render!.Color);
        h.Frame(Finger(0, h.On(A), TouchPhase.Ended));
        // The key lets go of its event and colour just as after a note that sounded, so a refused
        // note cannot leave it lit.
        Assert.Null(key.synoEvent);
        Assert.Equal(Color.Grey, key.Render.Color);
    }

    [Theory]
    [InlineData(0f, 48)]
    [InlineData(0.5f, 60)]
    [InlineData(1f, 72)]
    [InlineData(-0.3f, 48)] // beyond the left face: clamped
    [InlineData(1.7f, 72)]
    public void A_note_control_chooses_the_note_along_its_axis(float ratioX, int note)
    {
        var key = new Tarvo.GameObject("K").AddComponent<SYNOTouchNote>();
        key.Control.Add(new SYNOTouchControlNote { Axe = TouchAxe.X, Control = TouchControlNote.Note, Min = 48, Max = 72 });
        // The ratio is set by hand and ComputeNote called directly, so the mapping is tested
        // without a scene. The note is 48 + 24 * ratio, held within 48 to 72: a ratio of 0.5 gives
        // 60, and 1.7 would give 88.8 but ends at 72.
        key.RatioCurrent = new Vector3(ratioX, 0, 0);
        key.ComputeNote();
        Assert.Equal((note, 127), (key.noteToPlayed, key.velocityToPlayed));

        // Without controls the defaults stand: note 60 at velocity 127.
        var plain = new Tarvo.GameObject("P").AddComponent<SYNOTouchNote>();
        plain.ComputeNote();
        Assert.Equal((60, 127), (plain.noteToPlayed, plain.velocityToPlayed));
    }

    [Fact]
    public void Sliding_with_play_continue_retriggers_only_when_the_note_changes()
    {
        using var h = new TouchHarness();
        SYNOTouchNote strip = h.Add<SYNOTouchNote>("Strip", Vector3.Zero, new Vector3(4, 1, 1));
        strip.IsPlayContinue = true;
        // Over the strip's width of 4 the note comes to 62 + x with the fraction cut off: x = -1.4
        // gives 60.6 and still plays 60, while x = -0.9 gives 61.1 and moves on to 61.
        strip.Control.Add(new SYNOTouchControlNote { Axe = TouchAxe.X, Control = TouchControlNote.Note, Min = 60, Max = 64 });
        strip.Control.Add(new SYNOTouchControlNote { Axe = TouchAxe.Y, Control = TouchControlNote.Velocity, Min = 0, Max = 127 });
        h.Frame();
        var played = new List<SYNOEvent>();
        h.Frame(Finger(0, h.Pixel(new Vector3(-1.9f, -0.4f, 0.5f)), TouchPhase.Began));
        played.Add(strip.synoEvent!);
        // Ratio (x + 2) / 4: notes 60 60 60 61 61 62 62, the height (velocity) changing all along.
        foreach (float x in new[] { -1.8f, -1.7f, -1.4f, -0.9f, -0.5f, 0.1f, 0.2f })
        {
            // The height x / 5 stays within 0.36 of the middle, so the finger never leaves the
            // strip, whose faces are at 0.5.
            h.Frame(Finger(0, h.Pixel(new Vector3(x, x / 5, 0.5f)), TouchPhase.Moved));
            // Compares references: a retrigger brings a new event object, whereas a change of
            // velocity alone must leave the old one in place.
            if (!ReferenceEquals(played[^1], strip.synoEvent)) played.Add(strip.synoEvent!);
        }
        // Eight touch frames, but only three events, one for each new note.
        Assert.Equal([60, 61, 62], played.Select(e => e.Value));
        h.Frame(Finger(0, h.Pixel(new Vector3(0.2f, 0, 0.5f)), TouchPhase.Ended));
        Assert.Null(strip.synoEvent);
    }
}
