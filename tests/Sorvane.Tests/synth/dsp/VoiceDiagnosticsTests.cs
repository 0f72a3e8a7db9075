/*
 * Checks the wording of the voice's log lines by driving three voices into the events that write
 * them: a note-off during the attack, an exclusive-class kill and a fall under the cut-off. One
 * capture collects the messages of all three, so the Verbose flags are set on each rig before its
 * voice starts.
 */
using Sorvane.SoundFont;

namespace Sorvane.Tests.Synth.Dsp;

public class VoiceDiagnosticsTests
{
    [Fact]
    public void Verbose_flags_log_the_voice_lines_in_their_words()
    {
        using var log = new LogCapture();
        var rig = new VoiceRig();
        rig.Synth.VerboseEnvVolume = true;
        rig.Synth.VerboseVolume = true;
        rig.Synth.VerboseKillByExclusive = true;
        // An attack of 0 timecents lasts 1 s, so a duration of 0 ticks runs out while the attack
        // is still under way.
        rig.Start(TestSamples.Sine(), gens: new Dictionary<fluid_gen_type, float>
        {
            [fluid_gen_type.GEN_VOLENVATTACK] = 0,
            [fluid_gen_type.GEN_EXCLUSIVECLASS] = 5,
            [fluid_gen_type.GEN_VOLENVSUSTAIN] = 1000,
            [fluid_gen_type.GEN_VOLENVDECAY] = -4000,
        }, durationTicks: 0);
        rig.Render(2);
        Assert.True(log.Has("Over Time, send noteoff"));
        Assert.True(log.Has("noteoff ATTACK"));
        Assert.True(log.Has("noteoff"));
        Assert.True(log.HasPrefix("Volume Env. 1 "));
        Assert.True(log.HasPrefix("amp_max:"));

        var held = new VoiceRig();
        held.Synth.VerboseKillByExclusive = true;
        held.Start(TestSamples.Sine(), gens: new Dictionary<fluid_gen_type, float> { [fluid_gen_type.GEN_EXCLUSIVECLASS] = 5 });
        held.Render(2);
        held.Voice.fluid_voice_kill_excl();
        Assert.True(log.Has("Release sample with class 5"));

        // Sustain 1000 x 0.96 is 96 dB down, under the 80 dB cut-off. The decay of -4000 timecents
        // takes about 0.1 s, and 100 blocks of 64 samples last 0.13 s.
        var fading = new VoiceRig();
        fading.Synth.VerboseVolume = true;
        fading.Start(TestSamples.Sine(), gens: new Dictionary<fluid_gen_type, float>
        {
            [fluid_gen_type.GEN_VOLENVSUSTAIN] = 1000,
            [fluid_gen_type.GEN_VOLENVDECAY] = -4000,
        });
        fading.Render(100);
        // The level bound that ended it, just under the cut-off.
        Assert.Contains(log.Messages, m => m.StartsWith("CutOff 0.000", StringComparison.Ordinal) && m.EndsWith(" < 0.0001", StringComparison.Ordinal));
    }
}
