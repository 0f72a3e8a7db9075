/*
 * Checks the music generator without sound: how a progression is parsed, how chords are named, and
 * which notes the sixteen steps of a bar yield. A pattern takes its scale, tonic and degrees
 * first, and NotesAt then appends the notes of one step to a list owned by the caller.
 */
using Sorvane.Demo.Screens.Music;
using Sorvane.Midi;

namespace Sorvane.Demo.Tests.Screens.Music;

public sealed class GeneratorPatternTests
{
    [Theory]
    [InlineData("1 5 6 4", new[] { 1, 5, 6, 4 })]
    [InlineData("I-V-vi-IV", new[] { 1, 5, 6, 4 })]
    [InlineData("ii, V, I, vii\u00B0", new[] { 2, 5, 1, 7 })]
    [InlineData("2 9 x 5", new[] { 2, 5 })] // what is not a degree is passed by
    public void Degrees_are_read_as_numbers_or_roman_numerals(string text, int[] degrees)
    {
        var p = new GeneratorPattern();
        Assert.True(p.ParseDegrees(text));
        Assert.Equal(degrees, p.Degrees);
    }

    /// <summary>
    /// The parser reports false and keeps the progression of a new pattern, 1 5 6 4, so bad input
    /// never leaves it empty.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("8 9 0")]
    public void Text_without_a_degree_leaves_the_progression_as_it_was(string text)
    {
        var p = new GeneratorPattern();
        Assert.False(p.ParseDegrees(text));
        Assert.Equal([1, 5, 6, 4], p.Degrees);
    }

    /// <summary>
    /// The tonic counts semitones above C: 7 is G, whose seventh degree is F#, and 9 is A. Minor
    /// and diminished chords get small numerals.
    /// </summary>
    [Theory]
    [InlineData(SYNOScaleName.MajorMelodic, 0, 1, "I  C major")]
    [InlineData(SYNOScaleName.MajorMelodic, 0, 6, "vi  A minor")]
    [InlineData(SYNOScaleName.MajorMelodic, 7, 7, "vii\u00B0  F# diminished")]
    [InlineData(SYNOScaleName.MinorNatural, 9, 1, "i  A minor")]
    public void Chords_are_named_by_degree_root_and_quality(SYNOScaleName scale, int tonic, int degree, string name)
    {
        var p = new GeneratorPattern { Scale = SYNOScaleLib.CreateScale(scale), Tonic = tonic };
        Assert.Equal(name, p.ChordName(degree));
    }

    [Fact]
    public void A_bar_holds_its_chord_a_bass_on_the_root_the_arpeggio_and_the_drums()
    {
        var p = new GeneratorPattern { Scale = SYNOScaleLib.CreateScale(SYNOScaleName.MajorMelodic), Tonic = 0, Arpeggio = 1, DrumPattern = 1 };
        p.ParseDegrees("1 5");
        var bar = new List<GeneratorNote>();
        // A bar has 16 steps counted from 0, so steps 16 to 31 are the second bar and take the
        // second degree.
        for (int step = 16; step < 32; step++) p.NotesAt(step, bar);

        // Bar 2 plays the fifth degree: G B D, the bass on G two octaves down.
        Assert.Equal([67, 71, 74], bar.Where(n => n.Channel == GeneratorPattern.ChordChannel && n.Velocity == 78).Select(n => n.Key));
        Assert.Equal(43, bar.First(n => n.Channel == GeneratorPattern.BassChannel).Key);
        // Up: eight eighths over the chord tones an octave up, rising.
        int[] arp = [.. bar.Where(n => n.Channel == GeneratorPattern.ArpeggioChannel).Select(n => n.Key)];
        // The chord's three tones over two octaves make six notes, 79 to 98; the last two eighths
        // begin the run again.
        Assert.Equal([79, 83, 86, 91, 95, 98, 79, 83], arp);
        Assert.Equal(3, bar.Count(n => n.Channel == GeneratorPattern.DrumChannel && n.Key == 36));
        Assert.Equal(2, bar.Count(n => n.Channel == GeneratorPattern.DrumChannel && n.Key == 38));

        // The same settings play the same music.
        var again = new List<GeneratorNote>();
        for (int step = 16; step < 32; step++) p.NotesAt(step, again);
        Assert.Equal(bar, again);
    }
}
