using System.Text;

namespace Sorvane.Tests.Players;

/// <summary>Small Standard MIDI Files built in memory: one event per (tick, message), an end of track added per track.</summary>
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
        return [0xFF, 0x01, .. VarLen(bytes.Length), .. bytes];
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
        var file = new List<byte>();
        file.AddRange("MThd"u8.ToArray());
        file.AddRange(BigEndian(6, 4));                // header length
        file.AddRange(BigEndian(format, 2));           // format
        file.AddRange(BigEndian(tracks.Length, 2));    // track count
        file.AddRange(BigEndian(ppq, 2));              // ticks per quarter note
        foreach (var track in tracks)
        {
            var body = new List<byte>();
            long last = 0;
            foreach (var (tick, message) in track.OrderBy(e => e.Tick))
            {
                body.AddRange(VarLen((int)(tick - last)));
                body.AddRange(message);
                last = tick;
            }
            body.AddRange([0x00, 0xFF, 0x2F, 0x00]);   // end of track
            file.AddRange("MTrk"u8.ToArray());
            file.AddRange(BigEndian(body.Count, 4));
            file.AddRange(body);
        }
        return [.. file];
    }

    private static byte[] BigEndian(int value, int bytes)
    {
        var b = new byte[bytes];
        for (int i = 0; i < bytes; i++) b[i] = (byte)(value >> (8 * (bytes - 1 - i)));
        return b;
    }

    private static byte[] VarLen(int value)
    {
        var stack = new Stack<byte>();
        stack.Push((byte)(value & 0x7F));
        while ((value >>= 7) > 0) stack.Push((byte)(0x80 | (value & 0x7F)));
        return [.. stack];
    }
}
