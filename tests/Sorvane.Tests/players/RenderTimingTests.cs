using Sorvane.Midi;
using Sorvane.Players;

namespace Sorvane.Tests.Players;

/// <summary>
/// Where notes land in an offline render: frame 0 is the sequence's time 0, and each note sounds from the first
/// 64-frame block that begins at or after the time its tempo map gives, at any rate, resolution and tempo.
/// </summary>
[Collection(PlayerCollection.Name)]
public class RenderTimingTests
{
    private const int Block = 64;

    /// <summary>
    /// The frame at whose block the note-on was played, and the first frame of the render whose left sample is not
    /// zero (-1 when none within <paramref name="maxFrames"/>).
    /// </summary>
    private static (long Played, long Sound) Onset(byte[] file, int rate, long maxFrames)
    {
        using var h = new PlayerHarness<MidiFilePlayer>(p => p.OutputRate = rate);
        long played = -1;
        h.Player.OnMidiEvent = e =>
        {
            if (e.Command == SYNOCommand.NoteOn && played < 0) played = h.Renderer.FramesRendered;
            return true;
        };
        h.Player.SYNO_Play(file);
        Assert.True(h.Renderer.SkipToSequenceStart());
        for (long frame = 0; frame < maxFrames;)
        {
            var block = h.Renderer.RenderBlock();
            for (int i = 0; i < block.Length; i += 2, frame++)
                if (block[i] != 0f) return (played, frame);
        }
        return (played, -1);
    }

    // The volume envelope's shortest delay is a millisecond (-12000 timecents), counted in whole blocks: none at
    // 44.1 and 48 kHz, one block at 96 kHz.
    private static long EnvelopeDelayFrames(int rate) => (long)(rate * Math.Pow(2, -10) / Block) * Block;

    /// <summary>A saw (its first point is not zero) struck once at <paramref name="tick"/>, after the given tempo changes.</summary>
    private static byte[] OneNote(int ppq, long tick, params (long Tick, int Tempo)[] tempos) => Smf.Format0(ppq,
    [
        .. tempos.Select(t => (t.Tick, Smf.Tempo(t.Tempo))),
        (0, Smf.Program(0, 5)),
        .. Smf.Note(tick, 0, 60, ppq),
    ]);

    private static void AssertOnTime((long Played, long Sound) onset, double dueSeconds, int rate)
    {
        long due = (long)Math.Floor(dueSeconds * rate);
        Assert.InRange(onset.Played, due, due + Block - 1);
        // The first frame of the played block may be 0: the attack rises from silence within it.
        Assert.InRange(onset.Sound, onset.Played, onset.Played + 1 + EnvelopeDelayFrames(rate));
    }

    [Theory]
    [InlineData(48000)]
    [InlineData(44100)]
    public void A_note_at_tick_0_sounds_from_the_first_block(int rate)
    {
        var onset = Onset(OneNote(480, 0, (0, 500000)), rate, 4 * Block);
        Assert.Equal(0, onset.Played);
        Assert.InRange(onset.Sound, 0, Block);
    }

    [Theory]
    [InlineData(48000, 480, 120)]
    [InlineData(44100, 480, 120)]
    [InlineData(96000, 480, 120)]
    [InlineData(48000, 24, 60)]
    [InlineData(48000, 24, 120)]
    [InlineData(44100, 96, 60)]
    [InlineData(96000, 96, 120)]
    [InlineData(48000, 480, 60)]
    public void A_note_at_one_second_sounds_within_a_block_of_its_time(int rate, int ppq, int bpm)
    {
        long tick = ppq * bpm / 60; // one second
        var onset = Onset(OneNote(ppq, tick, (0, 60000000 / bpm)), rate, 2 * rate);
        AssertOnTime(onset, 1.0, rate);
        if (rate == 48000) Assert.InRange(onset.Sound, 48000, 48064);
    }

    [Theory]
    [InlineData(48000, 480)]
    [InlineData(44100, 24)]
    [InlineData(96000, 96)]
    public void A_note_after_a_thousand_tempo_changes_sounds_within_a_block_of_its_time(int rate, int ppq)
    {
        // A tempo change every 16th of a quarter note (every tick at 24), between 20 and 200 bpm; the note after the last.
        long step = Math.Max(1, ppq / 16);
        var tempos = new (long Tick, int Tempo)[1000];
        double micros = 0;
        for (int i = 0; i < tempos.Length; i++)
        {
            tempos[i] = (i * step, 300000 + (int)(i * 7919L % 2700000));
            micros += step * (double)tempos[i].Tempo / ppq;
        }
        long tick = tempos.Length * step;
        var onset = Onset(OneNote(ppq, tick, tempos), rate, (long)(micros / 1e6 * rate) + rate);
        AssertOnTime(onset, micros / 1e6, rate);
    }
}
