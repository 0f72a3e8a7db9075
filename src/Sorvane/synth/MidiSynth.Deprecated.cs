using Tarvo.Logging;

namespace Sorvane.Synth;

public partial class MidiSynth
{
    private static void LogDeprecated(string oldName, string replacement)
    {
        Log.Warning("*** " + oldName + " is deprecated and will not works. Please investigate SYNO_Channels" + replacement + " in place.");
        Log.Warning("Detail available in the document Migrate");
    }

    /// <summary>Deprecated: use <see cref="Channels"/>. Logs two warnings and returns "deprecated".</summary>
    [Obsolete("Use SYNO_Channels[channel] members.")]
    public string SYNO_ChannelInfo(int channel) { _ = channel; LogDeprecated(nameof(SYNO_ChannelInfo), "[channel]"); return "deprecated"; }

    /// <summary>Deprecated: use <see cref="SYNOChannel.Enable"/>. Logs two warnings.</summary>
    [Obsolete("Use SYNO_Channels[channel].Enable.")]
    public void SYNO_ChannelEnableSet(int channel, bool enable) { _ = channel; _ = enable; LogDeprecated(nameof(SYNO_ChannelEnableSet), "[channel].Enable"); }

    /// <summary>Deprecated: use <see cref="SYNOChannel.Enable"/>. Logs two warnings and returns false.</summary>
    [Obsolete("Use SYNO_Channels[channel].Enable.")]
    public bool SYNO_ChannelEnableGet(int channel) { _ = channel; LogDeprecated(nameof(SYNO_ChannelEnableGet), "[channel].Enable"); return false; }

    /// <summary>Deprecated: use <see cref="SYNOChannel.NoteCount"/>. Logs two warnings and returns 0.</summary>
    [Obsolete("Use SYNO_Channels[channel].NoteCount.")]
    public int SYNO_ChannelNoteCount(int channel) { _ = channel; LogDeprecated(nameof(SYNO_ChannelNoteCount), "[channel].NoteCount"); return 0; }

    /// <summary>Deprecated: use <see cref="SYNOChannel.Volume"/>. Logs two warnings.</summary>
    [Obsolete("Use SYNO_Channels[channel].Volume.")]
    public void SYNO_ChannelVolumeSet(int channel, float volume) { _ = channel; _ = volume; LogDeprecated(nameof(SYNO_ChannelVolumeSet), "[channel].Volume"); }

    /// <summary>Deprecated: use <see cref="SYNOChannel.Volume"/>. Logs two warnings and returns 0.</summary>
    [Obsolete("Use SYNO_Channels[channel].Volume.")]
    public float SYNO_ChannelVolumeGet(int channel) { _ = channel; LogDeprecated(nameof(SYNO_ChannelVolumeGet), "[channel].Volume"); return 0f; }

    /// <summary>Deprecated: use <see cref="SYNOChannel.PresetNum"/>. Logs two warnings and returns 0.</summary>
    [Obsolete("Use SYNO_Channels[channel].PresetNum.")]
    public int SYNO_ChannelPresetGetIndex(int channel) { _ = channel; LogDeprecated(nameof(SYNO_ChannelPresetGetIndex), "[channel].PresetNum"); return 0; }

    /// <summary>Deprecated: use <see cref="SYNOChannel.BankNum"/>. Logs two warnings and returns 0.</summary>
    [Obsolete("Use SYNO_Channels[channel].BankNum.")]
    public int SYNO_ChannelBankGetIndex(int channel) { _ = channel; LogDeprecated(nameof(SYNO_ChannelBankGetIndex), "[channel].BankNum"); return 0; }

    /// <summary>Deprecated: use <see cref="SYNOChannel.PresetName"/>. Logs two warnings and returns null.</summary>
    [Obsolete("Use SYNO_Channels[channel].PresetName.")]
    public string? SYNO_ChannelPresetGetName(int channel) { _ = channel; LogDeprecated(nameof(SYNO_ChannelPresetGetName), "[channel].PresetName"); return null; }

    /// <summary>Deprecated: use <see cref="SYNOChannel.Controller"/>. Logs two warnings and returns 0.</summary>
    [Obsolete("Use SYNO_Channels[channel].Controller.")]
    public int SYNO_ChannelControllerGet(int channel, int controller) { _ = channel; _ = controller; LogDeprecated(nameof(SYNO_ChannelControllerGet), "[channel].Controller"); return 0; }

    /// <summary>Deprecated: use <see cref="SYNOChannels.Length"/>. Logs two warnings and returns 0.</summary>
    [Obsolete("Use SYNO_Channels.Length.")]
    public int SYNO_ChannelCount() { LogDeprecated(nameof(SYNO_ChannelCount), ".Length"); return 0; }

    /// <summary>Deprecated: use <see cref="SYNOChannel.ForcedPreset"/>. Logs two warnings and returns 0.</summary>
    [Obsolete("Use SYNO_Channels[channel].ForcedPreset.")]
    public int SYNO_ChannelForcedPresetGet(int channel) { _ = channel; LogDeprecated(nameof(SYNO_ChannelForcedPresetGet), "[channel].ForcedBank and .ForcedPreset"); return 0; }

    /// <summary>Deprecated: use <see cref="SYNOChannel.ForcedPreset"/> and <see cref="SYNOChannel.ForcedBank"/>. Logs two warnings and returns false.</summary>
    [Obsolete("Use SYNO_Channels[channel].ForcedPreset and .ForcedBank.")]
    public bool SYNO_ChannelForcedPresetSet(int channel, int preset, int bank = -1) { _ = channel; _ = preset; _ = bank; LogDeprecated(nameof(SYNO_ChannelForcedPresetSet), "[channel].ForcedBank and .ForcedPreset"); return false; }

    /// <summary>Deprecated: use <see cref="SYNOChannel.PresetNum"/> and <see cref="SYNOChannel.BankNum"/>. Logs two warnings and returns false.</summary>
    [Obsolete("Use SYNO_Channels[channel].PresetNum and .BankNum.")]
    public bool SYNO_ChannelPresetChange(int channel, int preset, int bank = -1) { _ = channel; _ = preset; _ = bank; LogDeprecated(nameof(SYNO_ChannelPresetChange), "[channel].PresetNum and .BankNum"); return false; }
}
