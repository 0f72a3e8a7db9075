/*
 * Checks how a finger moving over a touch synth changes the generators of the note on the same
 * object, first in the event's GensModifier values and then in the rendered sound. Pad puts a
 * touch note and a touch synth on one box. The drag test works it with scripted frames; the sound
 * tests take a playing note from Sounding, send Continue straight to the synth's Execute and
 * measure the samples rendered after it. Sounding hands its harness to the caller, who has to
 * dispose it.
 */
using System.Numerics;
using Sorvane.Midi;
using Sorvane.SoundFont;
using Sorvane.Tests.Players;
using Sorvane.Tests.Synth;
using Sorvane.Touch;
using Tarvo;
using Tarvo.Input;
using static Sorvane.Tests.Touch.TouchHarness;
using static Sorvane.Touch.SYNOControlDescriptor;

namespace Sorvane.Tests.Touch;

/// <summary>Touch synths: the generator changes a finger's movement makes on the notes of its touch notes, and how they sound.</summary>
[Collection(PlayerCollection.Name)]
public sealed class TouchSynthTests
{
    /// <summary>
    /// The pad is 2 wide and covers x from 0.5 to 2.5; the other key covers -2 to -1, so a drag on
    /// one never reaches the other.
    /// </summary>
    private static readonly Vector3 PadAt = new(1.5f, 0, 0), OtherAt = new(-1.5f, 0, 0);

    private static (SYNOTouchNote Note, SYNOTouchSynth Synth) Pad(TouchHarness h, params SYNOTouchControlSynth[] controls)
    {
        SYNOTouchNote note = h.Add<SYNOTouchNote>("Pad", PadAt, new Vector3(2, 2, 1));
        // The synth goes on the note's own object, which is where it looks for the notes it
        // changes.
        SYNOTouchSynth synth = note.gameObject.AddComponent<SYNOTouchSynth>();
        synth.Control.AddRange(controls);
        return (note, synth);
    }

    /// <summary>
    /// Use only for a generator that has been changed: the array is null until the first change,
    /// and slots of untouched generators stay null.
    /// </summary>
    private static float Normalized(SYNOEvent e, fluid_gen_type g) => e.GensModifier![(int)g]!.NormalizedVal;

    [Fact]
    public void A_drag_changes_the_generators_of_its_own_notes_only_by_the_mapping_and_moves_the_marker()
    {
        using var log = new LogCapture();
        using var h = new TouchHarness();
        SYNOTouchNote other = h.Add<SYNOTouchNote>("Other", OtherAt);
        var (pad, synth) = Pad(h,
            new SYNOTouchControlSynth { Axe = TouchAxe.X, Control = TouchControlSynth.LowFilterFrequency, Min = 0.2f, Max = 1f },
            new SYNOTouchControlSynth { Axe = TouchAxe.Y, Control = TouchControlSynth.LowFilterQFactor, Min = 0f, Max = 0.5f },
            new SYNOTouchControlSynth { Axe = TouchAxe.X, Control = TouchControlSynth.VibratoVolume, Min = 0f, Max = 1f });
        // The vibrato control below sets no generator, so its log line is the only trace of it
        // that the test can check.
        synth.LogNoteEvents = true;
        var marker = new GameObject("Marker");
        // A depth of its own, to show later that the marker moves in x and y only.
        marker.Transform.Position = new Vector3(0, 0, 0.7f);
        synth.Pointer = marker;
        h.Frame();
        Assert.Equal([pad], synth.TouchNote);

        h.Frame(Finger(0, h.On(OtherAt), TouchPhase.Began), Finger(1, h.Pixel(PadAt + new Vector3(-0.5f, -0.5f, 0.5f)), TouchPhase.Began));
        // The finger lands a quarter of the way along the pad, yet the synth's ratio stays at the
        // middle: a Begin only marks where the drag starts.
        Assert.Equal(new Vector3(0.5f), synth.ratioCurrent); // a begin moves nothing
        Assert.Null(pad.synoEvent!.GensModifier);
        h.Frame(Finger(0, h.On(OtherAt), TouchPhase.Stationary), Finger(1, h.Pixel(PadAt + new Vector3(0.5f, 0.3f, 0.5f)), TouchPhase.Moved));

        // Two ratios are in play. The note's RatioCurrent is where the finger lies on the box and
        // sets the generators; the synth's ratioCurrent adds the drag's length to the middle and
        // places the marker.
        Vector3 r = pad.RatioCurrent; // about (0.75, 0.65)
        Assert.Equal(0.75f, r.X, 2);
        // Min plus the span times the ratio: 0.2 + 0.8 * 0.75 = 0.8 for the cut-off, and about 0.5
        // * 0.65 = 0.325 for the Q factor.
        Assert.Equal(0.2f + 0.8f * r.X, Normalized(pad.synoEvent!, fluid_gen_type.GEN_FILTERFC), 5);
        Assert.Equal(0.5f * r.Y, Normalized(pad.synoEvent!, fluid_gen_type.GEN_FILTERQ), 5);
        Assert.Equal(2, pad.synoEvent!.GensModifier!.Count(g => g is not null)); // the tremolo control changes nothing
        Assert.True(log.HasPrefix("ModifySynthParameter VibratoVolume 0.7"));
        Assert.Null(other.synoEvent!.GensModifier);
        // The marker follows the drag from the middle of the pad: x 0.5 + 0.5, y 0.5 + 0.4 of the box.
        Assert.Equal(0.5f + 2 * synth.ratioCurrent.X, marker.Transform.Position.X, 3);
        Assert.Equal(1.0f, synth.ratioCurrent.X, 2);
        Assert.Equal(-1f + 2 * synth.ratioCurrent.Y, marker.Transform.Position.Y, 3);
        Assert.Equal(0.7f, marker.Transform.Position.Z);

        // An end changes nothing; the next touch plays a new note from the SoundFont's values.
        Vector3 kept = synth.ratioCurrent, at = marker.Transform.Position;
        float fc = Normalized(pad.synoEvent!, fluid_gen_type.GEN_FILTERFC);
        SYNOEvent first = pad.synoEvent!;
        // Sent straight to the synth with a ratio far from the last one, so any use of it would
        // show in the values below.
        synth.Execute(1, Vector3.Zero, TouchAction.End, new Vector3(0.1f));
        Assert.Equal(kept, synth.ratioCurrent);
        Assert.Equal(fc, Normalized(first, fluid_gen_type.GEN_FILTERFC));
        h.Frame(Finger(0, h.On(OtherAt), TouchPhase.Stationary), Finger(1, h.On(PadAt), TouchPhase.Ended));
        h.Frame(Finger(0, h.On(OtherAt), TouchPhase.Stationary), Finger(1, h.On(PadAt), TouchPhase.Began));
        Assert.NotSame(first, pad.synoEvent);
        // A new note starts with no changes, so those made to the first do not carry over.
        Assert.Null(pad.synoEvent!.GensModifier);
        Assert.Equal(at, marker.Transform.Position);
    }

    /// <summary>A pad on the given preset with one synth control along X, its note sounding.</summary>
    private static (TouchHarness H, SYNOTouchSynth Synth) Sounding(int preset, TouchControlSynth control)
    {
        var h = new TouchHarness();
        var instrument = h.Player.gameObject.AddComponent<SYNOTouchInstrument>();
        // A single entry forces the preset on channel 0, the one the pad's note plays on.
        instrument.Instruments = [preset];
        var (_, synth) = Pad(h, new SYNOTouchControlSynth { Axe = TouchAxe.X, Control = control, Min = 0f, Max = 1f });
        h.Frame();
        h.Player.SYNO_EffectSoundFont!.EnableFilter = true;
        // Begins in the middle without a finger or the detector, so the tests can set exact ratios
        // in the calls that follow.
        synth.GetComponent<SYNOTouchNote>()!.Execute(0, Vector3.Zero, TouchAction.Begin, new Vector3(0.5f));
        h.Left(4800); // past the attack
        return (h, synth);
    }

    /// <summary>
    /// Energy of the differences between neighbouring samples over the energy of the signal. A slow
    /// wave changes little from sample to sample and scores near 0, while one that flips sign each
    /// time comes close to 4. Loudness cancels out, so only the tone colour counts.
    /// </summary>
    private static double HighFrequencyShare(float[] x)
    {
        double all = 0, diff = 0;
        for (int i = 1; i < x.Length; i++)
        {
            all += x[i] * x[i];
            diff += (x[i] - x[i - 1]) * (x[i] - x[i - 1]);
        }
        return diff / all;
    }

    [Fact]
    public void A_cut_off_sweep_on_a_sounding_saw_lowers_its_high_frequency_energy_step_by_step()
    {
        var (h, synth) = Sounding(5, TouchControlSynth.LowFilterFrequency);
        using (h)
        {
            var shares = new List<double>();
            // The sweep starts fully open as the baseline, and each further position lowers the
            // cut-off.
            foreach (float x in new[] { 1f, 0.7f, 0.55f, 0.45f })
            {
                synth.Execute(0, Vector3.Zero, TouchAction.Continue, new Vector3(x, 0.5f, 0.5f));
                h.Left(2400); // let the filter settle
                shares.Add(HighFrequencyShare(h.Left(9600)));
            }
            // Each lower cut-off leaves a clearly smaller share of energy in the high frequencies.
            for (int i = 1; i < shares.Count; i++) Assert.True(shares[i] < 0.8 * shares[i - 1], string.Join(" ", shares));
        }
    }

    [Theory]
    [InlineData(0.5f, 0.0)]
    [InlineData(0.75f, 49.5)]
    [InlineData(0f, -99.0)]
    public void A_fine_tune_move_shifts_the_sounding_note_by_its_cents(float x, double cents)
    {
        var (h, synth) = Sounding(0, TouchControlSynth.FineTune);
        using (h)
        {
            synth.Execute(0, Vector3.Zero, TouchAction.Continue, new Vector3(x, 0.5f, 0.5f));
            // Leaves out 20 blocks after the move, so the measurement covers only the new pitch.
            h.Left(1280);
            double f = SynthHarness.Frequency(h.Left(24000), TestSoundFont.Rate);
            // Measured against the root frequency, at which the note sounds when the control is in
            // the middle; one cent either way is allowed.
            Assert.InRange(SynthHarness.Cents(f, TestSoundFont.RootHz), cents - 1, cents + 1);
        }
    }
}
