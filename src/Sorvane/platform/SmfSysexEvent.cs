using NAudio.Midi;

namespace Sorvane.Platform;

/// <summary>A system-exclusive event (F0, or an F7 escape) with its bytes, written as the file had it: status, length, data.</summary>
/// <remarks>The SMF library reads these but offers no way to make one; this is its event with the bytes given.</remarks>
public sealed class SmfSysexEvent : MidiEvent
{
    private readonly byte[] _data;

    /// <summary>An event at <paramref name="absoluteTime"/> of status 0xF0 or 0xF7 with <paramref name="data"/> after the length.</summary>
    public SmfSysexEvent(long absoluteTime, byte status, byte[] data)
        : base(absoluteTime, 1, status == 0xF7 ? MidiCommandCode.Eox : MidiCommandCode.Sysex)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
    }

    /// <summary>The bytes after the status and length.</summary>
    public ReadOnlySpan<byte> Data => _data;

    /// <inheritdoc/>
    public override void Export(ref long absoluteTime, BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        base.Export(ref absoluteTime, writer); // the delta time and the status byte
        SmfExport.WriteVarLen(writer, _data.Length);
        writer.Write(_data);
    }
}
