namespace Sorvane.Tests;

/// <summary>Builds Standard MIDI File bytes in memory: header fields, then tracks of (delta, bytes) events.</summary>
internal sealed class SmfBytes
{
    private readonly List<byte> _bytes = [];
    private List<byte>? _track;

    public SmfBytes(int format, int tracks, int division)
    {
        _bytes.AddRange("MThd"u8.ToArray());
        _bytes.AddRange([0, 0, 0, 6]);                                   // header length
        _bytes.AddRange([(byte)(format >> 8), (byte)format]);            // format
        _bytes.AddRange([(byte)(tracks >> 8), (byte)tracks]);            // track count
        _bytes.AddRange([(byte)(division >> 8), (byte)division]);        // ticks per quarter
    }

    public SmfBytes Track()
    {
        Close();
        _track = [];
        return this;
    }

    /// <summary>A delta time (variable length) followed by the event's raw bytes.</summary>
    public SmfBytes Ev(int delta, params byte[] data)
    {
        VarLen(_track!, delta);
        _track!.AddRange(data);
        return this;
    }

    public SmfBytes Tempo(int delta, int mpqn) => Ev(delta, 0xFF, 0x51, 3, (byte)(mpqn >> 16), (byte)(mpqn >> 8), (byte)mpqn);

    public SmfBytes Text(int delta, byte type, string text)
    {
        var b = System.Text.Encoding.UTF8.GetBytes(text);
        var data = new List<byte> { 0xFF, type };
        VarLen(data, b.Length);
        data.AddRange(b);
        return Ev(delta, [.. data]);
    }

    public SmfBytes End(int delta = 0) => Ev(delta, 0xFF, 0x2F, 0);

    public byte[] ToArray()
    {
        Close();
        return [.. _bytes];
    }

    private void Close()
    {
        if (_track is null) return;
        _bytes.AddRange("MTrk"u8.ToArray());
        int n = _track.Count;
        _bytes.AddRange([(byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n]);
        _bytes.AddRange(_track);
        _track = null;
    }

    private static void VarLen(List<byte> to, int value) => to.AddRange(VarLen(value));

    /// <summary>A number as a variable-length quantity: seven bits per byte, the high bit set on all but the last.</summary>
    public static byte[] VarLen(int value)
    {
        var stack = new Stack<byte>();
        stack.Push((byte)(value & 0x7F));
        while ((value >>= 7) > 0) stack.Push((byte)(0x80 | (value & 0x7F)));
        return [.. stack];
    }
}
