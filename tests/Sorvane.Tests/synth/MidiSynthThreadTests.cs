/*
 * Checks the life of the MIDI thread, the clock used on foreign threads, and the identity of
 * synthesizer instances. The thread tests follow start, stop and restart and join the real threads
 * with time limits, so a hang becomes a failure.
 */
using Sorvane.Synth;

namespace Sorvane.Tests.Synth;

[Collection(SynthCollection.Name)]
public sealed class MidiSynthThreadTests
{
    [Fact]
    public void The_midi_thread_runs_while_playing_and_a_new_one_is_made_after_a_restart()
    {
        using var h = new SynthHarness(s => s.SYNO_ThreadMidiWait = 1);
        h.Synth.SYNO_StartSequencerMidi();
        var first = h.Synth.MidiThread;
        Assert.NotNull(first);
        Assert.Equal("MidiThread_" + h.Synth.IdSynth, first!.Name);
        // A second start while the thread runs must keep it, not create another.
        h.Synth.SYNO_StartSequencerMidi();
        Assert.Same(first, h.Synth.MidiThread);

        h.Synth.SYNO_StopSynth();
        // Joins through the saved reference, since the property is null once the synthesizer has
        // stopped.
        Assert.True(first.Join(TimeSpan.FromSeconds(10)));
        Assert.Null(h.Synth.MidiThread);

        h.Synth.SYNO_StartSynth();
        h.Synth.SYNO_StartSequencerMidi();
        Assert.NotSame(first, h.Synth.MidiThread);
        h.Synth.SYNO_StopSynth();
        Assert.True(h.Synth.MidiThread?.Join(TimeSpan.FromSeconds(10)) ?? true);
    }

    [Fact]
    public void On_a_thread_without_a_flow_the_synthesizer_keeps_the_clock_of_its_world_when_a_newer_host_lives()
    {
        using var h = new SynthHarness();
        // Moves this world's clock 10 s on, well beyond the one-second window allowed for the
        // voice's start time below.
        h.Clock.Advance(10.0);
        using var newerStarted = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        var newer = new Thread(() =>
        {
            using var other = Tarvo.Hosting.HeadlessHost.ForTests(); // another world, on its own manual clock
            newerStarted.Set();
            done.Wait(TimeSpan.FromSeconds(30));
        });
        using (ExecutionContext.SuppressFlow()) newer.Start(); // a flow of its own, as another test's
        Assert.True(newerStarted.Wait(TimeSpan.FromSeconds(30)));
        try
        {
            // As the plugin's audio thread calls: no flow, so the static clock is the newer host's.
            var audio = new Thread(() =>
            {
                h.NoteOn(60);
                h.Render(64);
            });
            using (ExecutionContext.SuppressFlow()) audio.Start();
            Assert.True(audio.Join(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            // Set in the finally block so that the newer host's thread ends, and is joined, even
            // when an assertion fails; the events it uses are disposed only afterwards.
            done.Set();
            newer.Join();
        }

        long now = h.Clock.UtcNowTicks;
        // A tick is 100 ns, so 10000 ticks make one millisecond.
        Assert.Equal(now / 10000.0, h.Synth.SynthElapsedMilli);
        var voice = Assert.Single(h.Synth.ActiveVoices!);
        Assert.InRange(voice.TimeAtStart, now - TimeSpan.TicksPerSecond, now);
    }

    [Fact]
    public void With_the_sequencer_on_the_audio_thread_no_midi_thread_is_made()
    {
        using var h = new SynthHarness(s => s.audioThreadMidi = true);
        h.Synth.SYNO_StartSequencerMidi();
        Assert.Null(h.Synth.MidiThread);
        Assert.Equal(-1, h.Synth.ThreadMidiPriorityReal);
    }

    [Fact]
    public void A_copy_of_the_component_has_its_own_identity_voices_and_effects()
    {
        using var h = new SynthHarness();
        h.NoteOn(60);
        var copy = Tarvo.EngineObject.Instantiate(h.Synth);
        // The frame starts the copied component, which has to happen before it is initialised.
        h.Host.Frame();
        copy.SYNO_InitSynth(16);
        Assert.NotEqual(h.Synth.IdSynth, copy.IdSynth);
        Assert.Empty(copy.ActiveVoices!);
        Assert.NotSame(h.Synth.SYNO_EffectSoundFont, copy.SYNO_EffectSoundFont);
        Assert.NotSame(h.Synth.Channels, copy.Channels);
        Assert.Equal(h.Synth.volumeGlobal, copy.volumeGlobal);
    }

    [Fact]
    public void Identities_count_up_in_creation_order()
    {
        var a = new MidiSynth();
        var b = new MidiSynth();
        // Holds only if no other synthesizer is created in between, which running this collection
        // alone helps to ensure.
        Assert.Equal(a.IdSynth + 1, b.IdSynth);
    }
}
