/*
 * Exposes the channel's state to its voices through explicit interface members, each forwarding to
 * the live field without locking.
 */
using Sorvane.Synth.Dsp;

namespace Sorvane.Synth;

// What the voices read of their channel.
public sealed partial class SYNOChannel : IVoiceChannel
{
    int IVoiceChannel.channum => channum;
    float IVoiceChannel.Volume => Volume;
    /// <summary>
    /// Returns the channel's own array, not a copy, so later controller changes show through it.
    /// </summary>
    byte[] IVoiceChannel.cc => cc;
    byte[] IVoiceChannel.key_pressure => key_pressure;
    short IVoiceChannel.channel_pressure => channel_pressure;
    short IVoiceChannel.pitch_bend => pitch_bend;
    short IVoiceChannel.pitch_wheel_sensitivity => pitch_wheel_sensitivity;
}
