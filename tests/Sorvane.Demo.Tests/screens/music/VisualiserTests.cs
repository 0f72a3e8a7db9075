/*
 * Exercises the piano roll, the output monitor and the level meters with made-up audio and a small
 * two-channel piece. Samples enter through an AudioTap, the monitor or meters read them on Update,
 * and Draw sends rectangles to a GUI that merely counts them. Times are passed in by the tests, so
 * no result depends on the real clock. Piece writes a MIDI file in memory and loads it back, which
 * gives the roll the same kind of input as a real file.
 */
using System.Numerics;
using Sorvane.Demo.Screens.Music;
using Sorvane.Midi;
using Sorvane.Synth;
using Tarvo.Gui;
using Tarvo.Hosting;
using Tarvo.Rendering;

namespace Sorvane.Demo.Tests.Screens.Music;

[Collection(InProcessScreensCollection.Name)]
public sealed class VisualiserTests
{
    [Fact]
    public void The_roll_and_the_output_monitor_allocate_nothing_per_frame_once_warm()
    {
        using HeadlessHost host = HeadlessHost.ForTests();
        var gui = new CountingGui();
        var monitor = new OutputMonitor();
        var roll = new PianoRoll();
        roll.Load(Piece());
        var piano = new PianoLayout(new GuiRect(0, 400, 700, 60), 24, 7);
        var block = new float[2 * 256];
        double now = 0;
        long before = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            // The first 300 frames are warm-up, in which buffers may grow and code gets compiled;
            // the remaining 300 must not allocate a byte on this thread.
            if (frame == 300) before = GC.GetAllocatedBytesForCurrentThread();
            // About three blocks of a loud, clipping chord per frame, as the audio thread would write them.
            for (int b = 0; b < 3; b++)
            {
                // The sample index runs on across blocks and frames, 768 being three blocks of
                // 256, so the sine has no jumps. Its peak of 1.2 lies above full scale and sets
                // off the clipping mark.
                for (int i = 0; i < 256; i++)
                    block[2 * i] = block[2 * i + 1] = 1.2f * MathF.Sin((frame * 768 + b * 256 + i) * 0.05f);
                monitor.Tap.Write(block, 256);
            }
            now += 1 / 60.0;
            host.Frame();
            monitor.Update(now);
            monitor.Draw(gui, new GuiRect(0, 0, 300, 420));
            // The play head moves by 1000 / 60 ms a frame, in step with the time given to the
            // monitor.
            roll.Draw(gui, new GuiRect(0, 0, 700, 398), piano, frame * 1000.0 / 60, 0xFFFF);
        }
        // Read before the assertions, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(monitor.Meters.Clipping);
        // Guards the result above: drawing nothing would also allocate nothing. The limit is an
        // average of 50 filled rectangles per frame.
        Assert.True(gui.Fills > 600 * 50, "too little was drawn: " + gui.Fills);
    }

    [Fact]
    public void The_roll_lights_what_sounds_at_the_play_head_and_dims_muted_channels()
    {
        using HeadlessHost host = HeadlessHost.ForTests();
        var roll = new PianoRoll();
        roll.Load(Piece());
        var gui = new CountingGui();
        var piano = new PianoLayout(new GuiRect(0, 400, 700, 60), 24, 7);
        var area = new GuiRect(0, 0, 700, 398);
        // Twenty beats with one note on each of two channels.
        Assert.Equal(40, roll.NoteCount);

        // At 120 bpm and 240 ticks a quarter, the note of channel 0 at tick 480 sounds from 1000 ms for 250 ms;
        // channel 1 plays a fifth above at the same time.
        roll.Draw(gui, area, piano, 1100, 0xFFFF);
        Assert.Equal(2, roll.Sounding);
        // Bit n of the mask stands for channel n, so clearing the value 2 mutes channel 1 and
        // leaves the note of channel 0 sounding.
        roll.Draw(gui, area, piano, 1100, 0xFFFF & ~2);
        Assert.Equal(1, roll.Sounding);
        // The notes end at 1250 ms and the next begin at 1500 ms, so 1300 falls into the gap.
        roll.Draw(gui, area, piano, 1300, 0xFFFF);
        Assert.Equal(0, roll.Sounding);
        // Loading null is allowed and empties the roll.
        roll.Load(null);
        Assert.Equal(0, roll.NoteCount);
    }

    [Fact]
    public void Meters_hold_their_peak_then_let_it_fall()
    {
        var tap = new AudioTap();
        var meters = new LevelMeters();
        tap.Write([0.5f, 0.25f], 1);
        meters.Update(tap, 0, 0);
        // Levels are in decibels relative to full scale: 20 * log10(0.5) is -6.02, and halving the
        // sample again takes off another 6.02.
        Assert.Equal(-6.02f, meters.Level(0), 0.01f);
        Assert.Equal(-12.04f, meters.Level(1), 0.01f);
        Assert.False(meters.Clipping);
        // Silence: the level falls at once, the hold waits a moment before it follows.
        meters.Update(tap, 1.0, 1.0f);
        Assert.True(meters.Level(0) < -30);
        Assert.Equal(-6.02f, meters.Hold(0), 0.01f);
        // No samples were written since the first update. The held peak was unchanged at time 1.0
        // and must have dropped below -20 by 2.0.
        meters.Update(tap, 2.0, 1.0f);
        Assert.True(meters.Hold(0) < -20);
    }

    // Two channels, a note of an eighth on every beat at 120 bpm, a fifth apart.
    private static MidiLoad Piece()
    {
        var writer = new SYNOWriter(240, 1, 120);
        // Beat i starts at tick i * 240, which is i * 500 ms, and lasts 120 ticks, or 250 ms. The
        // keys climb by semitones and start over after 12 beats, so channel 0 stays within 60 to
        // 71 and channel 1 within 67 to 78.
        for (int i = 0; i < 20; i++)
        {
            writer.AddNote(1, i * 240L, 0, 60 + i % 12, 100, 120);
            writer.AddNote(2, i * 240L, 1, 67 + i % 12, 80, 120);
        }
        using var bytes = new MemoryStream();
        // Asserting here, and again on loading, makes a broken piece fail at its source and not as
        // a wrong note count.
        Assert.True(writer.WriteToStream(bytes));
        var load = new MidiLoad();
        Assert.True(load.SYNO_Load(bytes.ToArray()));
        return load;
    }

    /// <summary>A GUI that draws nothing and keeps nothing, only counts the rectangles, so that a frame costs no memory of its own.</summary>
    private sealed class CountingGui : Gui
    {
        /// <summary>
        /// Raised by FillRect alone; outlines and text do not count towards the amount drawn.
        /// </summary>
        public long Fills;
        public override Vector2 ScreenSize => new(1280, 720);
        public override float AvailableWidth => 0;
        public override float AvailableHeight => 0;
        public override void Label(string text, GuiStyle? style = null, float width = 0, float height = 0) { }
        public override bool Button(string text, float width = 0, float height = 0) => false;
        /// <summary>
        /// Input widgets hand back the value they were given and buttons report no press, so
        /// drawing with this GUI never changes a setting.
        /// </summary>
        public override bool Toggle(bool value, string text, float width = 0) => value;
        public override string TextField(string text, float width = 0) => text;
        public override int IntField(int value, float width = 0) => value;
        public override float Slider(float value, float min, float max, float width = 0, string? format = null) => value;
        public override float VerticalSlider(float value, float min, float max, float width, float height) => value;
        public override int DropDown(int selected, IReadOnlyList<string> items, float width = 0) => selected;
        public override bool Selectable(string text, bool selected, float width = 0) => false;
        public override void ProgressBar(float fraction, string? overlay = null, float width = 0, float height = 0) { }
        public override void Space(float pixels) { }
        public override void Separator() { }
        public override void BeginHorizontal(float width = 0) { }
        public override void EndHorizontal() { }
        public override void BeginVertical(float width = 0) { }
        public override void EndVertical() { }
        public override Vector2 BeginScrollView(Vector2 scroll, float width = 0, float height = 0) => scroll;
        public override void EndScrollView() { }
        public override void BeginArea(GuiRect rect, bool framed = true) { }
        public override void EndArea() { }
        public override void BeginPanel(float width, float height) { }
        public override void EndPanel() { }
        /// <summary>
        /// Returns the requested size at the origin, so code that draws into reserved space still
        /// gets a usable rectangle.
        /// </summary>
        public override GuiRect Reserve(float width, float height) => new(0, 0, width, height);
        public override void FillRect(GuiRect rect, Color color, float rounding = 0) => Fills++;
        public override void StrokeRect(GuiRect rect, Color color, float thickness = 1, float rounding = 0) { }
        public override void DrawText(Vector2 position, string text, GuiStyle? style = null) { }
    }
}
