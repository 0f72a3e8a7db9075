using System.Collections;
using Tarvo.Logging;

namespace Sorvane.Synth;

/// <summary>The MIDI channels of one synthesizer, indexed by channel number.</summary>
/// <remarks>Changed under the synthesizer lock; the bulk setters are plain writes seen at the next block.</remarks>
public sealed class SYNOChannels : IEnumerable<SYNOChannel>
{
    /// <summary>The channels, channel n at position n.</summary>
    public readonly List<SYNOChannel> Channels;

    /// <summary>False: a new initialisation with the same channel count keeps the channels as they are.</summary>
    public bool EnableResetChannel = true;

    /// <summary>Creates channels 0..<paramref name="count"/>−1 for <paramref name="synth"/>.</summary>
    public SYNOChannels(MidiSynth synth, int count)
    {
        ArgumentNullException.ThrowIfNull(synth);
        if (synth.VerboseChannel) Log.Info("Create channels");
        if (count < 0) count = 0;
        Channels = new List<SYNOChannel>(count);
        for (int i = 0; i < count; i++) Channels.Add(new SYNOChannel(synth, i));
    }

    /// <summary>The channel numbered <paramref name="channel"/>; logs an error and yields null outside the list.</summary>
    public SYNOChannel? this[int channel]
    {
        get
        {
            if ((uint)channel < (uint)Channels.Count) return Channels[channel];
            Log.Error(string.Format(null, "Error when trying access to SYNO_Channels, channel {0}", channel));
            return null;
        }
    }

    /// <summary>Number of channels.</summary>
    public int Length => Channels.Count;

    /// <summary>Sets <see cref="SYNOChannel.Enable"/> of every channel.</summary>
    public bool EnableAll
    {
        set { foreach (var c in Channels) c.Enable = value; }
    }

    /// <summary>Sets <see cref="SYNOChannel.Volume"/> of every channel.</summary>
    public float VolumeAll
    {
        set { foreach (var c in Channels) c.Volume = value; }
    }

    /// <inheritdoc/>
    public IEnumerator<SYNOChannel> GetEnumerator() => Channels.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
