using Sorvane.SoundFont;

namespace Sorvane.Synth;

// Replacing the current SoundFont (packaged reload, live load): the manager stops every synthesizer, waits until its
// voices have ended (ThreadWaitAllStop), replaces the SoundFont and initialises the synthesizers again.
public partial class MidiSynth : ISoundFontSynth
{
    // The SoundFont the channels took their presets from.
    private object? _channelsSoundFont;

    /// <summary>Looks up every channel's preset again in the current SoundFont, keeping its bank and preset numbers.</summary>
    private void RefreshChannelPresets()
    {
        var channels = Channels;
        if (channels is null) return;
        foreach (var channel in channels.Channels) channel.hiPreset = channel.fluid_synth_find_preset(channel.banknum, channel.prognum);
    }
}
