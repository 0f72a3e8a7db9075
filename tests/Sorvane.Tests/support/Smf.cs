using System.Text;

namespace Sorvane.Tests;

/// <summary>
/// Small Standard MIDI Files built in memory: one event per (tick, message) at absolute ticks, an end of track added
/// per track. Written through <see cref="SmfBytes"/>, which also builds files event by event, broken ones included.
/// </summary>
internal static class Smf
{
    public static byte[] NoteOn(int channel, int key, int velocity = 100) => [(byte)(0x90 | channel), (byte)key, (byte)velocity];

    public static byte[] NoteOff(int channel, int key) => [(byte)(0x80 | channel), (byte)key, 0];

    public static byte[] Program(int channel, int preset) => [(byte)(0xC0 | channel), (byte)preset];

    public static byte[] Control(int channel, int controller, int value) => [(byte)(0xB0 | channel), (byte)controller, (byte)value];

    /// <summary>Set-tempo meta event, microseconds per quarter note.</summary>
    public static byte[] Tempo(int microseconds) => [0xFF, 0x51, 3, (byte)(microseconds >> 16), (byte)(microseconds >> 8), (byte)microseconds];

    /// <summary>Text meta event (type 1).</summary>
    public static byte[] Text(string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        return [0xFF, 0x01, .. SmfBytes.VarLen(bytes.Length), .. bytes];
    }

    /// <summary>A note-on and its note-off <paramref name="length"/> ticks later.</summary>
    public static (long, byte[])[] Note(long tick, int channel, int key, long length, int velocity = 100) =>
        [(tick, NoteOn(channel, key, velocity)), (tick + length, NoteOff(channel, key))];

    /// <summary>A format-0 file at <paramref name="ppq"/> ticks per quarter note.</summary>
    public static byte[] Format0(int ppq, IEnumerable<(long Tick, byte[] Message)> events) => Build(0, ppq, [events]);

    /// <summary>A format-1 file, one track per list.</summary>
    public static byte[] Format1(int ppq, params IEnumerable<(long Tick, byte[] Message)>[] tracks) => Build(1, ppq, tracks);

    private static byte[] Build(int format, int ppq, IEnumerable<(long Tick, byte[] Message)>[] tracks)
    {
        var file = new SmfBytes(format, tracks.Length, ppq);
        foreach (var track in tracks)
        {
            file.Track();
            long last = 0;
            foreach (var (tick, message) in track.OrderBy(e => e.Tick))
            {
                file.Ev((int)(tick - last), message);
                last = tick;
            }
            file.End();
        }
        return file.ToArray();
    }
}
