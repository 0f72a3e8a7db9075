/*
 * Runs one thread as the audio callback, rendering blocks without pause, while the test thread
 * plays, stops and alters notes on the same synthesizer. Exceptions that are logged on either
 * thread are gathered by a listener, and the synthesizer's own failure count is read at the end.
 * Once the render thread has joined, the voice lists are checked for damage. The fixed random seed
 * repeats the choice of operations, but not the way the two threads interleave.
 */
using Sorvane.Midi;
using Sorvane.SoundFont;
using Sorvane.Synth;
using Tarvo.Logging;

namespace Sorvane.Tests.Synth;

[Collection(SynthCollection.Name)]
public sealed class MidiSynthConcurrencyTests
{
    [Fact]
    public void Events_from_another_thread_while_blocks_render_break_nothing()
    {
        using var h = new SynthHarness(s => s.SYNO_ApplyRealTimeModulator = true);
        var failures = new List<LogEntry>();
        // Either thread may log, so the list is guarded by its own lock.
        void Listener(LogEntry e) { if (e.Level == LogLevel.Exception) lock (failures) failures.Add(e); }
        Log.AddListener(Listener);
        try
        {
            using var stop = new CancellationTokenSource();
            var render = new Thread(() =>
            {
                var data = new float[256];
                // Clock time for 128 frames, in whole ticks: at a rate of 48000 it would be
                // 1,280,000,000 / 48000 = 26666.
                var step = TimeSpan.FromTicks(128 * TimeSpan.TicksPerSecond / TestSoundFont.Rate);
                while (!stop.IsCancellationRequested)
                {
                    h.Clock.Advance(step);
                    h.Synth.OnAudioData(data, 128);
                }
            });
            render.Start();

            var random = new Random(7);
            var sounding = new List<SYNOEvent>();
            for (int i = 0; i < 1200; i++)
            {
                int channel = random.Next(4);
                switch (random.Next(6))
                {
                    case 0:
                    case 1:
                        var note = new SYNOEvent { Command = SYNOCommand.NoteOn, Channel = channel, Value = 40 + random.Next(40), Velocity = 1 + random.Next(127) };
                        // Half the notes start at once on this thread, the other half wait in the
                        // queue for the render thread, so both ways in are exercised against each
                        // other.
                        if (random.Next(2) == 0) h.Synth.SYNO_PlayDirectEvent(note);
                        else h.Synth.QueueCommand(new SynthCommand { Command = enCmd.StartEvent, MidiEvent = note });
                        sounding.Add(note);
                        break;
                    case 2:
                        if (sounding.Count > 0)
                        {
                            var old = sounding[random.Next(sounding.Count)];
                            // Only stopped events leave the list. Notes that ended otherwise, for
                            // example by SYNO_ClearAllSound, stay in it, so later calls also reach
                            // events whose voices are gone.
                            if (random.Next(2) == 0) { old.StopEvent(); sounding.Remove(old); }
                            else old.ModifySynthParameter(fluid_gen_type.GEN_FILTERFC, (float)random.NextDouble(), SYNOModeGeneratorChange.Override);
                        }
                        break;
                    case 3:
                        h.Synth.fluid_synth_cc(channel, random.Next(2) == 0 ? SYNOController.Sustain : SYNOController.Pan, random.Next(128));
                        break;
                    case 4:
                        h.Synth.SYNO_PlayDirectEvent(new SYNOEvent { Command = SYNOCommand.PitchWheelChange, Channel = channel, Value = random.Next(16384) });
                        break;
                    default:
                        // Clearing comes up in about one of 60 turns, some 20 times in 1200, so
                        // that notes have time to pile up in between.
                        if (random.Next(10) == 0) h.Synth.SYNO_ClearAllSound();
                        else h.Synth.Channels!.Channels[channel].PresetNum = random.Next(2) == 0 ? 0 : 5;
                        break;
                }
                if (i % 50 == 0) Thread.Yield();
            }
            stop.Cancel();
            // The time limit turns a deadlock into a failed assertion instead of a test run that
            // hangs.
            Assert.True(render.Join(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            Log.RemoveListener(Listener);
        }
        Assert.Empty(failures);
        Assert.Equal(0, h.Synth.AudioFailureCount);
        lock (h.Synth)
        {
            // A voice listed twice, or listed as both active and free, could be handed to a new
            // note while it still sounds.
            Assert.Equal(h.Synth.ActiveVoices!.Count, h.Synth.ActiveVoices.Distinct().Count());
            Assert.DoesNotContain(h.Synth.ActiveVoices, v => h.Synth.FreeVoices!.Contains(v));
        }
    }
}
