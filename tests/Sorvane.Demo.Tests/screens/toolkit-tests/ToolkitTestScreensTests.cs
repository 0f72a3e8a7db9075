/*
 * Runs two toolkit test screens in a headless engine and checks what they report. The tempo-map
 * test reads the printed lines, then passes the checker one wrong expectation. The delay test
 * swaps in its own process-wide SoundFont, presses the screen's example and renders audio block by
 * block on a manual clock, collecting voice start times; it restores the SoundFont globals at the
 * end.
 */
using Sorvane.Demo.Screens.ToolkitTests;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Hosting;
using Tarvo.Time;

namespace Sorvane.Demo.Tests;

/// <summary>The toolkit test screens, headless: the tempo map's twenty look-ups, and the delayed notes rendered offline.</summary>
[Collection(AudioDemoCollection.Name)]
public sealed class ToolkitTestScreensTests
{
    [Fact]
    public void The_twenty_look_ups_agree_and_a_wrong_expectation_prints_the_error_form()
    {
        using var host = HeadlessHost.ForTests();
        var screen = new GameObject("Tempo").AddComponent<TestTempoMap>();
        host.Frame();
        Assert.Equal(20, screen.Lines.Count);
        // A line ending in the space after the expected value carries no error suffix, so this
        // means twenty matches.
        Assert.All(screen.Lines, l => Assert.EndsWith(" ", l, StringComparison.Ordinal));
        Assert.Equal("SYNOTempo.FindSegment find at time   12000.00 ms 1 expexted:1 ", screen.Lines[5]);
        Assert.Equal("SYNOTempo.FindSegment find at time       4800 ms 5 expexted:5 ", screen.Lines[17]);

        var byTime = TestTempoMap.ByTime.ToArray();
        // At 12001 ms the look-up gives segment 2, so expecting 1 makes Check return one mismatch.
        byTime[6] = (12001, 1);
        Assert.Equal(1, screen.Check(byTime, TestTempoMap.ByTick));
        Assert.Equal("SYNOTempo.FindSegment find at time   12001.00 ms 2 expexted:1 <color=red>ERROR</color>", screen.Lines[6]);
    }

    [Fact]
    public void Five_delayed_notes_start_a_second_apart_and_a_second_press_overlaps_them() =>
        // The screen's stream opens on the offline backend, which nobody pumps: the test renders the blocks itself.
        AudioDemoSupport.Offline(DelayedNotes);

    private static void DelayedNotes()
    {
        using var host = HeadlessHost.ForTests(0.01);
        var previous = RavoVedizeGlobal.ImSFCurrent;
        bool loaded = RavoVedizeGlobal.SYNO_SoundFontLoaded;
        try
        {
            RavoVedizeGlobal.ImSFCurrent = DefaultSoundFont();
            RavoVedizeGlobal.SYNO_SoundFontLoaded = true;
            var screen = new GameObject("Delays").AddComponent<TestNoteWithDelay>();
            host.Frame();
            var player = screen.player;
            var block = new float[2 * 64];
            double blockMs = 64 * 1000.0 / player.OutputRate;
            // When each voice sounds, in ms after its press, from the voices the synthesizer holds.
            var starts = new SortedSet<double>();
            long pressedAt = 0;
            // Moves the clock before each block, so voice times follow the rendered audio and not
            // the machine's speed. The length rounds up to whole blocks: at 48000 Hz a block is
            // 1.33 ms, and Run(50) renders 38.
            void Run(double ms)
            {
                for (double t = 0; t < ms; t += blockMs)
                {
                    host.ManualClock!.Advance(TimeSpan.FromMilliseconds(blockMs));
                    Array.Clear(block);
                    player.OnAudioData(block, 64);
                    // A voice is met again in each block it lasts, but its rounded offset stays
                    // the same, so the set keeps it once.
                    foreach (var v in player.ActiveVoices ?? [])
                        starts.Add(Math.Round((v.TimeAtStart - pressedAt) / 10000.0, 1));
                }
            }
            Run(50);
            pressedAt = Clock.Current.UtcNowTicks;
            screen.example();
            Run(5500);
            double[] first = [.. starts];
            Assert.Equal(5, first.Length);
            for (int i = 0; i < 5; i++) Assert.InRange(first[i], i * 1000, i * 1000 + blockMs);

            starts.Clear();
            // Both series are measured from this press, so they land at 0 to 4000 ms and at 1500
            // to 5500 ms.
            pressedAt = Clock.Current.UtcNowTicks;
            screen.example();
            Run(1500);
            screen.example();
            Run(5500);
            // Ten notes: the second series begins 1.5 s into the first and the two run side by side.
            Assert.Equal(10, starts.Count);
            // Two blocks of slack: Run may overshoot 1500 ms by up to one, and the note may start
            // up to one later.
            Assert.Contains(starts, s => Math.Abs(s - 1500) <= 2 * blockMs);
            Assert.Contains(starts, s => Math.Abs(s - 2000) <= blockMs);
        }
        finally
        {
            RavoVedizeGlobal.ImSFCurrent = previous;
            RavoVedizeGlobal.SYNO_SoundFontLoaded = loaded;
        }
    }

    private static ImSoundFont DefaultSoundFont()
    {
        // Climbs from the output folder to the one holding Sorvane.slnx, which the SoundFont's
        // path is relative to.
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Sorvane.slnx"))) dir = Path.GetDirectoryName(dir);
        var sf = new SFLoad(Path.Combine(dir!, "tools", "generated", "SorvaneGM.sf2"), SFFile.SfSource.SF2).SfData;
        var im = new ImSoundFont { HiSf = sf, LiveSF = true };
        im.BuildBankIndex();
        im.DefaultBankNumber = im.FirstBank();
        im.DrumKitBankNumber = im.LastBank();
        im.ConvertSamples();
        return im;
    }
}
