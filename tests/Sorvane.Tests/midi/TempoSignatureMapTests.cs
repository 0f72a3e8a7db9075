/*
 * Checks the two maps that turn ticks into musical time: SYNOTempo for milliseconds and
 * SYNOSignature for measures and beats. In both, CalculateMap fills a caller's list from the
 * events and replaces what the list held, which is why tests reuse one list. Signature maps need a
 * second call, CalculateMeasureBoundaries, before measures can be asked for. The resolution given
 * to CalculateMap is also kept in a static, so the class joins a collection whose tests do not run
 * in parallel.
 */
using Sorvane.Midi;

namespace Sorvane.Tests.Midi;

[Collection(MidiMapsCollection.Name)] // the maps' resolution is process-wide
public class TempoSignatureMapTests
{
    private static SYNOEvent Tempo(long tick, int mpqn) => new() { Command = SYNOCommand.MetaEvent, Meta = SYNOMeta.SetTempo, Tick = tick, Value = mpqn };

    /// <summary>
    /// The denominator is given as a power of two: exp 2 means quarters and exp 3 eighths, so
    /// Sign(0, 6, 3) is 6/8.
    /// </summary>
    private static SYNOEvent Sign(long tick, byte num, byte exp) =>
        new() { Command = SYNOCommand.MetaEvent, Meta = SYNOMeta.TimeSignature, Tick = tick, Value = SYNOEvent.BuildIntFromBytes(num, exp, 24, 8) };

    [Fact]
    public void Tempo_events_build_contiguous_segments()
    {
        var map = new List<SYNOTempo>();
        // Without events the map still gets one segment, at 500000 microseconds per quarter note,
        // so a lookup has something to find.
        SYNOTempo.CalculateMap(480, [], map);
        Assert.Single(map);
        Assert.Equal(500000 / 480.0 / 1000.0, map[0].Pulse, 12);

        // A tempo at tick 0 takes the place of the default segment instead of following it, hence
        // three segments. At 600000 and 480 ticks a pulse is 1.25 ms, so the second segment starts
        // at 960 * 1.25 = 1200 ms.
        SYNOTempo.CalculateMap(480, [Tempo(0, 600000), Tempo(960, 400000), Tempo(1920, 300000)], map);
        Assert.Equal(3, map.Count);
        Assert.Equal(600000, map[0].MicrosecondsPerQuarterNote);
        Assert.Equal((0L, 960L), (map[0].FromTick, map[0].ToTick));
        Assert.Equal((960L, 1920L), (map[1].FromTick, map[1].ToTick));
        Assert.Equal(long.MaxValue, map[2].ToTick);
        Assert.Equal(map[1].FromTime + map[1].Pulse * 960, map[2].FromTime, 9);
        Assert.Equal(1200.0, map[1].FromTime, 9);

        // Of several tempos on one tick the last wins, and no empty segments remain: the default
        // covers 0 to 100, then 700000 applies.
        SYNOTempo.CalculateMap(480, [Tempo(100, 1), Tempo(100, 2), Tempo(100, 700000)], map);
        Assert.Equal(2, map.Count);
        Assert.Equal(700000, map[1].MicrosecondsPerQuarterNote);
    }

    [Fact]
    public void A_tempo_of_zero_is_forced_to_120_bpm_with_a_warning()
    {
        using var log = new LogCapture();
        var map = new List<SYNOTempo>();
        SYNOTempo.CalculateMap(480, [Tempo(960, 0)], map);
        Assert.Equal(500000, map[1].MicrosecondsPerQuarterNote);
        Assert.True(log.Has("SetTempo with incorrect MicrosecondsPerQuarterNote at position 960 . Force tempo to 120."));
    }

    [Fact]
    public void Searches_by_tick_and_by_time()
    {
        var map = new List<SYNOTempo>();
        // The segments start at 0, 1000 and 1500 ms. A long argument searches by tick and a float
        // by milliseconds, so the literal's suffix picks the overload.
        SYNOTempo.CalculateMap(480, [Tempo(960, 250000), Tempo(1920, 1000000)], map);
        Assert.Equal(1, SYNOTempo.FindSegment(map, 1000L));
        Assert.Equal(0, SYNOTempo.FindSegment(map, -5L));
        Assert.Equal(0, SYNOTempo.FindSegment(map, 100L, 1));   // start beyond the holding segment
        Assert.Equal(0, SYNOTempo.FindSegment(null!, 100L));
        Assert.Equal(2, SYNOTempo.FindSegment(map, 1e9f));
        Assert.Equal(1, SYNOTempo.FindSegment(map, 1200f));
        // The time passes through float, so converting back has to round to the nearest tick;
        // truncation could land one tick low.
        foreach (var s in map)
            foreach (long t in new long[] { s.FromTick, s.FromTick + 1, s.FromTick + 477 })
                Assert.Equal(t, s.CalculatelTick((float)s.CalculateTime(t)));
        Assert.StartsWith("   2 Tick:001920  to End      Pulse(ms):2.08", map[2].ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Signatures_give_measures_and_beats()
    {
        var map = new List<SYNOSignature>();
        SYNOSignature.CalculateMap(480, [], map);
        SYNOSignature.CalculateMeasureBoundaries(map);
        Assert.Equal((1, 1), (map[0].TickToMeasure(0), map[0].CalculateBeat(0, 1)));
        // A 4/4 measure has 1920 ticks, so 2400 lies 480 ticks into measure 2, on beat 2. Measures
        // and beats count from 1.
        int m = map[0].TickToMeasure(2400);
        Assert.Equal((2, 2), (m, map[0].CalculateBeat(2400, m)));
        Assert.Equal(2, map[0].TickToMeasure(1920));
        Assert.Equal(3840, SYNOSignature.MeasureToTick(map, 3));

        // The first segment holds exactly one measure; 3/4 measures of 1440 ticks follow, so
        // measure 3 starts at 1920 + 1440 = 3360.
        SYNOSignature.CalculateMap(480, [Sign(0, 4, 2), Sign(1920, 3, 2)], map);
        SYNOSignature.CalculateMeasureBoundaries(map);
        Assert.Equal((1, 1), (map[0].FromMeasure, map[0].ToMeasure));
        Assert.Equal(2, map[1].FromMeasure);
        Assert.Equal(3, map[1].TickToMeasure(1920 + 1440));
        Assert.Equal(1920 + 1440, SYNOSignature.MeasureToTick(map, 3));
        Assert.Equal(-1, SYNOSignature.MeasureToTick([], 3));

        SYNOSignature.CalculateMap(480, [Sign(0, 6, 3)], map);
        SYNOSignature.CalculateMeasureBoundaries(map);
        Assert.Equal(3, map[0].QuarterPerMeasure);
        Assert.Equal(8, map[0].NumberQuarterBeat);
        // Beats are counted in quarter notes even in 6/8: 960 ticks into the measure is two
        // quarters, which gives beat 3.
        Assert.Equal((2, 3), (map[0].TickToMeasure(1440 + 960), map[0].CalculateBeat(1440 + 960, 2)));
    }

    [Fact]
    public void A_map_keeps_its_measures_when_a_file_of_another_resolution_is_loaded_meanwhile()
    {
        // The library's scan loads files on a thread of its own while a sequence plays: its maps must not move the
        // playing sequence's measures, even between the building of a map and its measure boundaries.
        var playing = new List<SYNOSignature>();
        SYNOSignature.CalculateMap(480, [Sign(0, 4, 2), Sign(1920, 3, 2)], playing);
        // This call sets the static resolution to 96 between the two steps of the playing map. If
        // the boundaries used that value, a 4/4 measure would shrink to 384 ticks and the first
        // segment would hold five measures instead of one.
        SYNOSignature.CalculateMap(96, [], []);
        SYNOSignature.CalculateMeasureBoundaries(playing);
        Assert.Equal((1, 1, 2), (playing[0].FromMeasure, playing[0].ToMeasure, playing[1].FromMeasure));
        int m = playing[1].TickToMeasure(1920 + 1440 + 480);
        Assert.Equal((3, 2), (m, playing[1].CalculateBeat(1920 + 1440 + 480, m)));
        Assert.Equal(1920 + 1440, SYNOSignature.MeasureToTick(playing, 3));
        Assert.Equal(96, SYNOSignature.DeltaTicksPerQuarterNote);
    }
}
