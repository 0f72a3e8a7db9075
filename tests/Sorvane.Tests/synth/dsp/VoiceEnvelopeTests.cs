using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth.Dsp;

public class VoiceEnvelopeTests
{
    private const int Block = fluid_voice.FLUID_BUFSIZE;

    private static Dictionary<fluid_gen_type, float> Env(float delay = -12000, float attack = -12000, float hold = -12000,
        float decay = -12000, float sustain = 0, float release = -12000) => new()
    {
        [fluid_gen_type.GEN_VOLENVDELAY] = delay,
        [fluid_gen_type.GEN_VOLENVATTACK] = attack,
        [fluid_gen_type.GEN_VOLENVHOLD] = hold,
        [fluid_gen_type.GEN_VOLENVDECAY] = decay,
        [fluid_gen_type.GEN_VOLENVSUSTAIN] = sustain,
        [fluid_gen_type.GEN_VOLENVRELEASE] = release,
    };

    /// <summary>Peak of each block's absolute output.</summary>
    private static double[] BlockPeaks(float[] x)
    {
        var peaks = new double[x.Length / Block];
        for (int b = 0; b < peaks.Length; b++)
        {
            double p = 0;
            for (int i = 0; i < Block; i++) p = Math.Max(p, Math.Abs(x[b * Block + i]));
            peaks[b] = p;
        }
        return peaks;
    }

    private static int FirstBlock(double[] peaks, Func<double, bool> test, int from = 0)
    {
        for (int b = from; b < peaks.Length; b++) if (test(peaks[b])) return b;
        return -1;
    }

    [Fact]
    public void Delay_attack_hold_decay_and_sustain_take_their_times_within_a_block()
    {
        // 0.5 s delay, 0.25 s attack, 0.25 s hold, 1 s decay to a sustain 240 cB down (sustain 250 x 0.96).
        var rig = new VoiceRig();
        rig.Start(TestSamples.Sine(), gens: Env(delay: -1200, attack: -2400, hold: -2400, decay: 0, sustain: 250));
        var peaks = BlockPeaks(rig.Render(2250).Left);
        double blocksPerSecond = 48000.0 / Block;
        double full = peaks.Max();

        int firstSound = FirstBlock(peaks, p => p > 0);
        Assert.InRange(firstSound, 0.5 * blocksPerSecond - 1, 0.5 * blocksPerSecond + 1);
        int attackDone = FirstBlock(peaks, p => p >= 0.999 * full);
        Assert.InRange(attackDone, 0.75 * blocksPerSecond - 1, 0.75 * blocksPerSecond + 2);
        // Hold: full level until 1 s.
        Assert.True(peaks[(int)(0.98 * blocksPerSecond)] >= 0.999 * full);
        // The decay falls 96 dB per second in dB; reaching -24 dB takes a quarter of it.
        double sustainLevel = full * Math.Pow(10, -240 / 200.0);
        int decayDone = FirstBlock(peaks, p => p <= sustainLevel * 1.01, from: (int)blocksPerSecond);
        Assert.InRange(decayDone, 1.25 * blocksPerSecond - 2, 1.25 * blocksPerSecond + 2);
        Assert.InRange(peaks[2200] / full, sustainLevel / full * 0.98, sustainLevel / full * 1.02);
        Assert.Equal(fluid_voice_envelope_index.FLUID_VOICE_ENVSUSTAIN, rig.Voice.volenv_section);
    }

    [Fact]
    public void Release_falls_linearly_in_decibels_and_ends_the_voice_once_under_the_cut_off()
    {
        var rig = new VoiceRig();
        rig.Start(TestSamples.Sine(), gens: Env(release: 0)); // 1 s release: 96 dB in 750 blocks
        rig.Render(10);
        rig.Voice.fluid_rvoice_noteoff(false);
        var peaks = BlockPeaks(rig.Render(800).Left);
        // Linear in dB: half-way through, 48 dB down.
        Assert.InRange(Measure.Db(peaks[375] / peaks[0]), -49.5, -46.5);
        // The cut-off (0.0001) is 80 dB down, plus the 1.5 dB the filter passes at its default Q: reached after
        // 815/960 of the release, long before its natural end.
        int silent = FirstBlock(peaks, p => p == 0);
        Assert.InRange(silent, 637 - 2, 637 + 2);
        Assert.Equal(fluid_voice_status.FLUID_VOICE_OFF, rig.Voice.status);
    }

    /// <summary>
    /// A released tail ends within a couple of blocks of the point where the loudest level it could still reach
    /// falls under the cut-off, counting the voice's attenuation, a resonance peak of its filter and the lift of its
    /// tremolo; until then it sounds.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 637, -80.0)]     // 815 cB of release: 800 and the filter's 1.5 dB pass band at Q 0
    [InlineData(200f, 0f, 0f, 1f, 481, -80.0)]   // 20 dB attenuation: 615 cB of release
    [InlineData(0f, 200f, 0f, 1f, 692, -97.0)]   // 20 dB resonance peaks 8.5 dB up (and passes the sine 8.5 dB down)
    [InlineData(0f, 0f, 100f, 1f, 715, -90.0)]   // a 10 dB tremolo could lift the tail by 10 dB
    [InlineData(0f, 0f, 0f, 0.1f, 505, -83.0)]   // a loop peaking 20 dB down, less 3 dB for interpolation overshoot
    public void A_released_tail_ends_soon_after_it_can_no_longer_be_heard(float attenuation, float q, float tremolo, float loopLevel,
        int endBlock, double endDb)
    {
        var rig = new VoiceRig();
        var sample = TestSamples.Sine();
        for (int i = 0; i < sample.Data!.Length; i++) sample.Data[i] *= loopLevel;
        var gens = Env(release: 0);
        gens[fluid_gen_type.GEN_ATTENUATION] = attenuation;
        gens[fluid_gen_type.GEN_FILTERQ] = q;
        gens[fluid_gen_type.GEN_MODLFOTOVOL] = tremolo;
        rig.Start(sample, gens: gens);
        rig.Render(10);
        rig.Voice.fluid_rvoice_noteoff(false);
        var peaks = BlockPeaks(rig.Render(800).Left);
        int silent = FirstBlock(peaks, p => p == 0);
        Assert.InRange(silent, endBlock - 2, endBlock + 2);
        Assert.Equal(fluid_voice_status.FLUID_VOICE_OFF, rig.Voice.status);
        // The last block it sounded was just above the bound's cut-off: nothing audible was taken away.
        Assert.InRange(Measure.Db(peaks[silent - 1] / rig.Voice.amp_left), endDb - 1.5, endDb + 1.5);
        Assert.True(rig.Voice.has_looped);
    }

    [Theory]
    [InlineData(800f, true)]  // sustain 76.8 dB down: audible, held
    [InlineData(870f, false)] // 83.5 dB down: under the cut-off although the envelope value is still 0.13
    public void A_held_note_ends_only_when_its_sustain_is_under_the_cut_off(float sustain, bool held)
    {
        var rig = new VoiceRig();
        rig.Start(TestSamples.Sine(), gens: Env(decay: -2400, sustain: sustain));
        rig.Render(300);
        Assert.Equal(held, rig.Voice.IsPlaying);
    }

    [Fact]
    public void Note_off_during_the_attack_continues_from_the_level_reached()
    {
        var rig = new VoiceRig();
        rig.Start(TestSamples.Sine(), gens: Env(attack: 0, release: 0)); // 1 s attack
        var before = BlockPeaks(rig.Render(100).Left);
        rig.Voice.fluid_rvoice_noteoff(false);
        var after = BlockPeaks(rig.Render(3).Left);
        // No jump up at the note-off: the first release blocks stay near the last attack block.
        Assert.InRange(after[1] / before[^1], 0.9, 1.05);
        Assert.Equal(fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE, rig.Voice.volenv_section);
    }

    [Fact]
    public void Simplified_envelopes_sound_at_full_level_from_the_first_block_until_released()
    {
        var rig = new VoiceRig();
        rig.Synth.AdsrSimplified = true;
        rig.Start(TestSamples.Sine(), gens: Env(attack: 1200, sustain: 500));
        var peaks = BlockPeaks(rig.Render(200).Left);
        Assert.True(peaks[1] > 0.49, $"first blocks at {peaks[1]}");
        Assert.InRange(peaks[199] / peaks[2], 0.999, 1.001);
        Assert.Equal(fluid_voice_envelope_index.FLUID_VOICE_ENVSUSTAIN, rig.Voice.volenv_section);
    }

    [Fact]
    public void A_sustain_under_the_cut_off_ends_a_held_voice()
    {
        var rig = new VoiceRig();
        rig.Start(TestSamples.Sine(), gens: Env(decay: -2400, sustain: 1000)); // decays to -96 dB
        rig.Render(200);
        Assert.Equal(fluid_voice_status.FLUID_VOICE_OFF, rig.Voice.status);
    }

    [Fact]
    public void A_duration_releases_the_note_after_it_started_sounding_or_sustains_it_under_the_pedal()
    {
        var rig = new VoiceRig();
        rig.Start(TestSamples.Sine(), durationTicks: 1000 * fluid_voice.Nano100ToMilli); // 1 s
        rig.Render(740);
        Assert.Equal(fluid_voice_envelope_index.FLUID_VOICE_ENVSUSTAIN, rig.Voice.volenv_section);
        rig.Render(12);
        Assert.Equal(fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE, rig.Voice.volenv_section);

        var pedal = new VoiceRig();
        pedal.Channel.cc[64] = 127;
        pedal.Start(TestSamples.Sine(), durationTicks: 1000 * fluid_voice.Nano100ToMilli);
        pedal.Render(760);
        Assert.Equal(fluid_voice_status.FLUID_VOICE_SUSTAINED, pedal.Voice.status);
        Assert.Equal(fluid_voice_envelope_index.FLUID_VOICE_ENVSUSTAIN, pedal.Voice.volenv_section);
        pedal.Channel.cc[64] = 0;
        pedal.Voice.fluid_rvoice_noteoff(true); // the damper release
        Assert.Equal(fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE, pedal.Voice.volenv_section);
    }

    [Fact]
    public void Keep_playing_non_looped_lets_a_one_shot_play_past_its_duration_to_its_end()
    {
        var rig = new VoiceRig();
        rig.Synth.keepPlayingNonLooped = true;
        rig.Start(TestSamples.Sine(periods: 480), mode: fluid_loop.FLUID_UNLOOPED, durationTicks: 100 * fluid_voice.Nano100ToMilli);
        rig.Render(300); // 0.4 s; the sample lasts 1 s
        Assert.Equal(fluid_voice_envelope_index.FLUID_VOICE_ENVSUSTAIN, rig.Voice.volenv_section);
        rig.Render(500);
        Assert.Equal(fluid_voice_status.FLUID_VOICE_OFF, rig.Voice.status);
    }

    [Fact]
    public void Exclusive_kill_releases_fast_whatever_the_pedal()
    {
        var rig = new VoiceRig();
        rig.Channel.cc[64] = 127;
        rig.Start(TestSamples.Sine(), gens: new Dictionary<fluid_gen_type, float> { [fluid_gen_type.GEN_EXCLUSIVECLASS] = 3, [fluid_gen_type.GEN_VOLENVRELEASE] = 1200 });
        rig.Render(4);
        rig.Voice.fluid_voice_kill_excl();
        Assert.Equal(0f, rig.Voice.gen[(int)fluid_gen_type.GEN_EXCLUSIVECLASS].Val);
        Assert.Equal(fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE, rig.Voice.volenv_section);
        rig.Render(690); // -200 timecents: 0.89 s instead of the 2 s of its own release
        Assert.Equal(fluid_voice_status.FLUID_VOICE_OFF, rig.Voice.status);
    }

    [Fact]
    public void An_lfo_starts_moving_after_its_delay_of_rendered_output()
    {
        var rig = new VoiceRig();
        rig.Synth.SYNO_ApplyVibLfo = true;
        rig.Start(TestSamples.Sine(), gens: new Dictionary<fluid_gen_type, float>
        {
            [fluid_gen_type.GEN_VIBLFODELAY] = 0, // 1 s
            [fluid_gen_type.GEN_VIBLFOTOPITCH] = 50,
        });
        rig.Render(745);
        Assert.Equal(0f, rig.Voice.viblfo_val);
        rig.Render(10);
        Assert.NotEqual(0f, rig.Voice.viblfo_val);
    }
}
