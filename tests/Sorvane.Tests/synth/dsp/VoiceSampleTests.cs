/*
 * Checks how a voice walks through its sample points: looping without a click, stopping at the
 * end, keeping bad positions inside the data, and moving the start and the loop by generator
 * offsets. Most tests play a sample through VoiceRig and then look at the output or at the voice's
 * positions; the fold test calls the region's index mapping directly. The seam and bad-position
 * tests cover four interpolation methods, because these read different numbers of neighbouring
 * points and so meet the edges differently.
 */
using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth.Dsp;

public class VoiceSampleTests
{
    /// <summary>
    /// Pairs four interpolation methods with dsp_64 off and on, so the seam test runs eight times.
    /// </summary>
    public static TheoryData<fluid_interp, bool> Methods()
    {
        var data = new TheoryData<fluid_interp, bool>();
        foreach (var m in new[] { fluid_interp.None, fluid_interp.Linear, fluid_interp.Cubic, fluid_interp.Order7 })
        {
            data.Add(m, false);
            data.Add(m, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Methods))]
    public void A_loop_plays_on_without_a_jump_at_the_seam(fluid_interp method, bool dsp64)
    {
        // 47.5-point period: the loop seam falls between points, at ever new fractions.
        var rig = new VoiceRig();
        rig.Synth.InterpolationMethod = method;
        rig.Synth.dsp_64 = dsp64;
        rig.Start(TestSamples.Sine(period: 47.5, periods: 4), key: 70);
        var (l, _) = rig.Render(400);
        double peak = 0, maxStep = 0;
        // Skips the first 100 blocks of 64 samples, so the start of the note does not count
        // towards the peak or the largest step.
        for (int i = 6400; i < l.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(l[i]));
            maxStep = Math.Max(maxStep, Math.Abs(l[i] - l[i - 1]));
        }
        double f = Measure.Frequency(l, 48000, 6400);
        // A sine never moves more than 2 pi f / rate of its peak between two samples; allow the nearest-point steps.
        double bound = peak * 2 * Math.PI * f / 48000 * (method == fluid_interp.None ? 1.6 : 1.03);
        Assert.True(maxStep <= bound, $"step {maxStep} over {bound}");
        // Guards the test itself: if the voice had not wrapped, the step check would say nothing
        // about the seam.
        Assert.True(rig.Voice.has_looped);
    }

    [Fact]
    public void Unlooped_sample_ends_the_voice_at_its_end_and_loop_until_release_plays_out_after_release()
    {
        var once = new VoiceRig();
        once.Start(TestSamples.Sine(periods: 48), mode: fluid_loop.FLUID_UNLOOPED); // 4800 points: 75 blocks
        once.Render(74);
        Assert.Equal(fluid_voice_status.FLUID_VOICE_ON, once.Voice.status);
        // Block 75 uses up the last points; the two blocks after it leave some slack for the voice
        // to switch off.
        once.Render(3);
        Assert.Equal(fluid_voice_status.FLUID_VOICE_OFF, once.Voice.status);

        var held = new VoiceRig();
        var sample = TestSamples.Sine(periods: 48);
        sample.LoopStart = 1000;
        sample.LoopEnd = 2000;
        // A release of 2400 timecents lasts 4 seconds, far longer than the 80 blocks rendered
        // after the note-off. A voice that is off by then has run out of points, not out of
        // envelope.
        held.Start(sample, mode: fluid_loop.FLUID_LOOP_UNTIL_RELEASE, gens: new Dictionary<fluid_gen_type, float> { [fluid_gen_type.GEN_VOLENVRELEASE] = 2400 });
        // 300 blocks are 19200 samples, four times the length of the sample, so a voice that is
        // still on must be looping.
        held.Render(300);
        Assert.Equal(fluid_voice_status.FLUID_VOICE_ON, held.Voice.status);
        held.Voice.fluid_rvoice_noteoff(false);
        held.Render(80); // the rest of the sample is under 0.1 s
        Assert.Equal(fluid_voice_status.FLUID_VOICE_OFF, held.Voice.status);
    }

    public static TheoryData<string, uint, uint, uint, uint, int> BadSamples() => new()
    {
        // name, start, end, loop start, loop end, data length
        { "loop past the end", 0, 1000, 500, 5000, 1008 },
        { "loop before the start", 100, 1000, 0, 50, 1008 },
        { "loop reversed", 0, 1000, 900, 100, 1008 },
        { "loop of one point", 0, 1000, 500, 501, 1008 },
        { "end past the data", 0, 5000, 100, 4000, 1000 },
        { "start past the data", 3000, 5000, 3100, 4000, 1000 },
        { "zero length", 200, 200, 200, 200, 1000 },
        { "reversed", 900, 100, 200, 300, 1000 },
        { "all past the data", 2000000000, 2000000100, 2000000010, 2000000090, 16 },
        { "empty data", 0, 100, 10, 90, 0 },
    };

    [Theory]
    [MemberData(nameof(BadSamples))]
    public void Bad_sample_positions_never_read_outside_the_points(string name, uint start, uint end, uint loopStart, uint loopEnd, int length)
    {
        foreach (var method in new[] { fluid_interp.None, fluid_interp.Linear, fluid_interp.Cubic, fluid_interp.Order7 })
        {
            foreach (var mode in new[] { fluid_loop.FLUID_LOOP_DURING_RELEASE, fluid_loop.FLUID_UNLOOPED, fluid_loop.FLUID_LOOP_UNTIL_RELEASE })
            {
                var data = new float[length];
                for (int i = 0; i < length; i++) data[i] = (float)Math.Sin(i * 0.1);
                var sample = new HiSample { Name = name, Start = start, End = end, LoopStart = loopStart, LoopEnd = loopEnd, SampleRate = 48000, OrigPitch = 60, Data = data };
                var rig = new VoiceRig();
                rig.Synth.InterpolationMethod = method;
                // Thirty semitones above the root reads about 5.66 points per output sample, so 20
                // blocks cover some 7200 points, well past the longest data here.
                rig.Start(sample, key: 90, mode: mode); // fast: wraps often
                var (l, r) = rig.Render(20);
                var v = rig.Voice;
                // The data is a sine within 1, so a limit of 2 leaves room for interpolation
                // overshoot and still catches values that are not sample points.
                Assert.All(l, x => Assert.True(float.IsFinite(x) && Math.Abs(x) <= 2f));
                // The && binds before the ||: positions are checked if the voice still sounds, or
                // if its region has real points, even when it has already finished.
                if (v.status != fluid_voice_status.FLUID_VOICE_OFF || length > 0 && start < end && start < length)
                {
                    Assert.InRange(v.start, 0, Math.Max(0, length - 1));
                    Assert.InRange(v.end, v.start, Math.Max(0, length - 1));
                    if (v.is_looping)
                    {
                        Assert.InRange(v.loopstart, v.start, v.end);
                        // The end is the last point itself, but the loop end lies one past the
                        // last loop point, so it may reach end + 1.
                        Assert.InRange(v.loopend, v.loopstart + fluid_voice.FLUID_MIN_LOOP_SIZE, v.end + 1);
                    }
                }
                if (length == 0 || start == end) Assert.Equal(fluid_voice_status.FLUID_VOICE_OFF, v.status);
            }
        }
    }

    [Fact]
    public void Folded_taps_stay_inside_the_loop_or_the_played_region()
    {
        // HasLooped is set, so even taps before the loop start must come back from inside the
        // loop: what was heard before point 40 was the loop's tail.
        var looping = new fluid_dsp_float.Region { Start = 10, End = 100, LoopStart = 40, LoopEnd = 60, Looping = true, HasLooped = true };
        var once = new fluid_dsp_float.Region { Start = 10, End = 100, LoopStart = 40, LoopEnd = 60, Looping = false };
        // The index -1000 lies 52 loop lengths of 20 below the loop start, so adding a single
        // length would not bring it back.
        for (int j = -1000; j < 1000; j++)
        {
            int a = looping.Fold(j);
            Assert.True(a >= 10 && a <= 100);
            if (j >= 60 || j < 40) Assert.InRange(a, 40, 59);
            Assert.InRange(once.Fold(j), 10, 100);
        }
    }

    [Fact]
    public void Sample_offsets_move_the_start_and_the_loop()
    {
        var rig = new VoiceRig();
        var sample = TestSamples.Sine(periods: 40);
        sample.LoopStart = 1000;
        sample.LoopEnd = 3000;
        rig.Start(sample, gens: new Dictionary<fluid_gen_type, float>
        {
            [fluid_gen_type.GEN_STARTADDROFS] = 100,
            [fluid_gen_type.GEN_STARTLOOPADDROFS] = -100,
            [fluid_gen_type.GEN_ENDLOOPADDROFS] = 100,
            [fluid_gen_type.GEN_ENDADDRCOARSEOFS] = 0,
        });
        rig.Render(1);
        // Each offset is added to the sample's own position: 1000 - 100 = 900 for the loop start
        // and 3000 + 100 = 3100 for the loop end. The end offset is 0, so the end stays where it
        // was.
        Assert.Equal(100, rig.Voice.start);
        Assert.Equal(900, rig.Voice.loopstart);
        Assert.Equal(3100, rig.Voice.loopend);
        Assert.Equal(4000, rig.Voice.end);
    }
}
