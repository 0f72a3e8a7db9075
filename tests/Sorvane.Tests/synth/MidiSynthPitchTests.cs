/*
 * Measures the pitch of notes from rendered audio and checks the note numbers that transposition
 * writes into events. Each test builds its own harness, plays events directly on the synthesizer,
 * then either passes the harness to Measure or reads the event and its voice. A harness replaces
 * the process-wide SoundFont, so the class belongs to the collection that does not run in
 * parallel.
 */
using Sorvane.Midi;

namespace Sorvane.Tests.Synth;

[Collection(SynthCollection.Name)]
public sealed class MidiSynthPitchTests
{
    private static double Measure(SynthHarness h)
    {
        h.RenderLeft(4800); // past the attack and the bend's first block
        return SynthHarness.Frequency(h.RenderLeft(24000), 48000);
    }

    [Theory]
    [InlineData(48, false)]
    [InlineData(60, false)]
    [InlineData(67, false)]
    [InlineData(72, false)]
    [InlineData(48, true)]
    [InlineData(72, true)]
    public void A_note_sounds_at_its_key_within_a_cent(int key, bool compressed)
    {
        // Compressed: the samples as an SF3 made from the test SoundFont holds them (Ogg Vorbis, decoded at load).
        using var h = new SynthHarness(soundFont: compressed ? TestSoundFont.BuildCompressed() : null);
        h.NoteOn(key);
        // Equal temperament: twelve keys above the root give 2^1, twice the root frequency.
        double expected = TestSoundFont.RootHz * Math.Pow(2, (key - TestSoundFont.RootKey) / 12.0);
        Assert.InRange(SynthHarness.Cents(Measure(h), expected), -1, 1);
    }

    /// <summary>
    /// The wheel's centre is 8192, so 12288 with a range of 12 gives (12288 - 8192) / 8192 * 12 = 6
    /// semitones. The top value 16383 stays one step short of the full range.
    /// </summary>
    [Theory]
    [InlineData(16383, 2, 2.0 * 8191 / 8192)]
    [InlineData(0, 2, -2.0)]
    [InlineData(12288, 12, 6.0)]
    [InlineData(0, 12, -12.0)]
    public void Pitch_wheel_bends_by_its_range_and_the_range_follows_rpn_zero(int wheel, int range, double semitones)
    {
        using var h = new SynthHarness(s => s.SYNO_ApplyRealTimeModulator = true);
        // A range of 2 is expected without any RPN message. For other ranges, RPN 0 must be
        // selected before the data entry that sets it.
        if (range != 2)
        {
            h.Control(SYNOController.RPN_MSB, 0);
            h.Control(SYNOController.RPN_LSB, 0);
            h.Control(SYNOController.DATA_ENTRY_MSB, range);
            Assert.Equal(range, h.Channel(0).pitch_wheel_sensitivity);
        }
        h.NoteOn(60);
        h.RenderLeft(640);
        h.Bend(wheel);
        double expected = TestSoundFont.RootHz * Math.Pow(2, semitones / 12.0);
        Assert.InRange(SynthHarness.Cents(Measure(h), expected), -1, 1);
    }

    [Fact]
    public void Pitch_wheel_is_ignored_without_real_time_modulators()
    {
        using var h = new SynthHarness(s => s.SYNO_ApplyRealTimeModulator = false);
        h.NoteOn(60);
        h.Bend(16383);
        Assert.InRange(SynthHarness.Cents(Measure(h), TestSoundFont.RootHz), -1, 1);
    }

    [Fact]
    public void Transpose_moves_notes_except_on_the_excluded_channel()
    {
        using var h = new SynthHarness(s => s.SYNO_Transpose = 12);
        var moved = h.NoteOn(60);
        Assert.Equal(72, moved.Value);
        h.Synth.SYNO_TransExcludedChannel = 0;
        var kept = h.NoteOn(60, channel: 0);
        Assert.Equal(60, kept.Value);
    }

    [Fact]
    public void An_event_played_again_is_transposed_from_its_written_note()
    {
        using var h = new SynthHarness(s => s.SYNO_Transpose = 12);
        var note = h.NoteOn(60);
        // The event's Value is already 72 here, so transposing from it again would give 84.
        h.Play(note);
        Assert.Equal(72, note.Value);
        h.Synth.SYNO_Transpose = 0;
        h.Play(note);
        Assert.Equal(60, note.Value);
    }

    [Fact]
    public void A_note_off_releases_the_transposed_note_it_belongs_to()
    {
        using var h = new SynthHarness(s => s.SYNO_Transpose = -5);
        var note = h.NoteOn(60);
        h.Render(64);
        // The release is requested with the written key 60 although the voice sounds 55, so the
        // note-off has to be transposed too.
        h.NoteOff(60);
        Assert.Equal(Sorvane.Synth.Dsp.fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE, note.Voice(0).volenv_section);
    }
}
