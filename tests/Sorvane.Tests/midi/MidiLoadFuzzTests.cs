/*
 * Feeds damaged copies of one valid file to MidiLoad and checks how it copes. Seed writes a small
 * sequence with varied events; each round cuts it short or overwrites some bytes, then loads it
 * under changing options. A file that loads is also played for some steps, since bad values may
 * only show in the cursor. A file that does not load must have added an exception entry to the
 * log, which a listener collects.
 */
using Sorvane.Midi;
using Tarvo.Logging;

namespace Sorvane.Tests.Midi;

/// <summary>Truncated and mutated files: the loader answers true or false, logs why it failed, never throws or hangs.</summary>
[Collection(MidiMapsCollection.Name)]
public class MidiLoadFuzzTests
{
    private static byte[] Seed()
    {
        var w = new SYNOWriter(480);
        w.AddBPMChange(0, 0, 100);
        w.AddTimeSignature(0, 0, 6, 3);
        w.AddKeySignature(0, 0, -3, 1);
        w.AddText(0, 0, SYNOMeta.SequenceTrackName, "fuzz seed");
        for (int i = 0; i < 60; i++)
        {
            w.AddNote(1 + i % 3, i * 120, i % 3 == 2 ? 9 : i % 3, 40 + i % 40, 90, 200);
            if (i % 7 == 0) w.AddControlChange(1, i * 120, 0, SYNOController.Modulation, i);
            if (i % 11 == 0) w.AddPitchWheelChange(2, i * 120, 1, i / 60f);
        }
        w.AddBPMChange(0, 3000, 70);
        // The tempo change at tick 3000 was added after later notes, so the events have to be put
        // in order before writing.
        w.StableSortEvents();
        using var ms = new MemoryStream();
        Assert.True(w.WriteToStream(ms));
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Mutated_files_never_throw(int seed)
    {
        byte[] original = Seed();
        // The seed fixes all the damage, so a failing round comes back when the same case is run
        // again.
        var rng = new Random(seed);
        var failures = new List<string>();
        int failed = 0, loaded = 0;
        void Listen(LogEntry e)
        {
            // The lock guards the list in case entries are logged from another thread.
            if (e.Level == LogLevel.Exception) lock (failures) failures.Add(e.Message);
        }
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        Log.AddListener(Listen);
        try
        {
            for (int round = 0; round < 700; round++)
            {
                byte[] bytes;
                // One round in five keeps a random front part, from 0 bytes to one short of the
                // whole file.
                if (round % 5 == 0)
                    bytes = original[..rng.Next(original.Length)];
                else
                {
                    bytes = (byte[])original.Clone();
                    int flips = 1 + rng.Next(12);
                    for (int k = 0; k < flips; k++)
                    {
                        int at = rng.Next(bytes.Length);
                        bytes[at] = rng.Next(4) switch { 0 => 0xFF, 1 => 0x00, 2 => (byte)(bytes[at] ^ (1 << rng.Next(8))), _ => (byte)rng.Next(256) };
                    }
                }
                // Taken before the load, so that only an entry logged during this round counts as
                // its reason.
                int before;
                lock (failures) before = failures.Count;
                // The options follow the round number, so they meet in different mixes; strict
                // rounds are multiples of 4 and therefore also keep note-offs.
                var load = new MidiLoad { SYNO_KeepNoteOff = round % 2 == 0, SYNO_ExtendedText = round % 3 == 0 };
                bool ok = load.SYNO_Load(bytes, strict: round % 4 == 0);
                if (ok)
                {
                    loaded++;
                    Assert.NotEmpty(load.SYNO_MidiEvents!);
                    load.ResetRavoVedize();
                    for (int step = 0; step < 50 && !load.EndMidiEvent; step++)
                    {
                        load.calculateTickPlayer(step * 10);
                        load.calculateBeatPlayer();
                        load.fluid_player_callback(step * 10, 0);
                    }
                }
                else
                {
                    failed++;
                    lock (failures) Assert.True(failures.Count > before, "a failed load logged no reason");
                }
            }
        }
        finally
        {
            // The listener and the console setting are global and must be put back even when an
            // assertion fails.
            Log.RemoveListener(Listen);
            Log.ToConsole = console;
        }
        // Guards the test itself: both outcomes must occur often enough among the 700 rounds to
        // mean something.
        Assert.True(failed > 50 && loaded > 50, $"{failed} failed, {loaded} loaded");
    }
}
