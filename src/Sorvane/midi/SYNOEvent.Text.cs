/*
 * Renders an event as one line of text for logs and dumps, in a full or a brief form. ToString and
 * ToStringBrief both go through ConvertToString, which first builds a head from a padded name and
 * the position, then picks the detail by command. It only reads the event's fields, so the time,
 * measure and duration shown are whatever the timing passes have stored so far.
 */
using System.Globalization;

namespace Sorvane.Midi;

public partial class SYNOEvent
{
    /// <summary>
    /// Keeps the decimal separator the same whatever the machine's regional settings, so dumps can
    /// be compared.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The full text form: name, track, channel, time, tick, measure/beat and the command's detail.</summary>
    public override string ToString() => ConvertToString(false);

    /// <summary>The brief text form: name, channel and the command's detail.</summary>
    public string ToStringBrief() => ConvertToString(true);

    /// <summary>The text form used in logs and dumps; <paramref name="brief"/> leaves out the position and the note's label and duration.</summary>
    public string ConvertToString(bool brief)
    {
        string name = Command switch
        {
            SYNOCommand.NoteOff => "NoteOff",
            SYNOCommand.NoteOn => "NoteOn",
            SYNOCommand.KeyAfterTouch => "KeyTouch",
            SYNOCommand.ControlChange => string.Format(Inv, "Ctrl {0}", Controller),
            SYNOCommand.PatchChange => "Preset",
            SYNOCommand.ChannelAfterTouch => "ChannelTouch",
            SYNOCommand.PitchWheelChange => "PitchWheel",
            SYNOCommand.MetaEvent => Meta switch
            {
                SYNOMeta.SetTempo => "Tempo",
                SYNOMeta.TimeSignature => "TimeSign",
                SYNOMeta.KeySignature => "KeySign",
                _ => string.Format(Inv, "{0}", Meta),
            },
            _ => "unknown" + string.Format(Inv, "Command:{0}", Command),
        };

        // Status values 0x80 to 0xEF carry a channel in their low four bits, which Fill moves into
        // Channel; for meta and system messages Channel means nothing, so it is not printed.
        bool channelCommand = (int)Command is >= 0x80 and <= 0xEF;
        string position;
        if (brief)
        {
            position = channelCommand ? string.Format(Inv, "C:{0,-2:00} ", Channel) : "";
        }
        else
        {
            // The five blanks match the width of a printed channel such as "C:03 ", so the time
            // column stays aligned for events without one. RealTime is in milliseconds: 1500
            // prints as 1.500 s.
            position = string.Format(Inv, "T:{0,-2:00} ", Track)
                + (channelCommand ? string.Format(Inv, "C:{0,-2:00} ", Channel) : "     ")
                + string.Format(Inv, "{0:F3} s. {1,-7:0000000} t. M:{2}/{3}", RealTime / 1000f, Tick, Measure, Beat);
        }
        string head = string.Format(Inv, "{0,-20} {1}", name, position);

        switch (Command)
        {
            case SYNOCommand.NoteOff:
                return string.Format(Inv, "{0} Note:{1,3:000} Velocity:{2:000}", head, Value, Velocity);
            case SYNOCommand.NoteOn:
                string label = brief ? "" : "/" + HelperNoteLabel.LabelFromMidi(Value);
                // A negative Duration marks a note that sounds until it is stopped, so it must be
                // tested before the conversion to seconds.
                string duration = brief ? ""
                    : Duration < 0 ? "Duration:Inf.    "
                    : string.Format(Inv, "Duration:{0:F2} s. {1} t.", Duration / 1000f, Length);
                return string.Format(Inv, "{0} Note:{1,3:000}{2,-4} Velocity:{3:000} {4}", head, Value, label, Velocity, duration);
            case SYNOCommand.KeyAfterTouch:
            case SYNOCommand.ChannelAfterTouch:
                return head + " Not processed by Sorvane Synth";
            case SYNOCommand.ControlChange:
            case SYNOCommand.PatchChange:
            case SYNOCommand.PitchWheelChange:
                return string.Format(Inv, "{0} Value:{1,-3:000}", head, Value);
            case SYNOCommand.MetaEvent:
                switch (Meta)
                {
                    case SYNOMeta.SetTempo:
                        // Value holds microseconds per quarter note: 500000 gives 120.00. The zero
                        // test avoids an integer division by zero, which would throw.
                        return string.Format(Inv, "{0} Microseconds:{1} Tempo:{2:F2}", head, Value, Value == 0 ? 0 : 60000000 / Value);
                    case SYNOMeta.TimeSignature:
                        // Both numbers are unpacked from Value, lowest byte first: 0x0204 prints
                        // Numerator:4 Denominator:2, each byte as stored.
                        return string.Format(Inv, "{0} Numerator:{1} Denominator:{2}", head, ExtractFromInt((uint)Value, 0), ExtractFromInt((uint)Value, 1));
                    case SYNOMeta.KeySignature:
                        return string.Format(Inv, "{0} SharpsFlats:{1} MajorMinor:{2}", head, ExtractFromInt((uint)Value, 0), ExtractFromInt((uint)Value, 1));
                    default:
                        return head + " " + (Info ?? "");
                }
            // These messages return the command name alone, without the head, so both forms give
            // the same text.
            case SYNOCommand.TimingClock:
            case SYNOCommand.StartSequence:
            case SYNOCommand.ContinueSequence:
            case SYNOCommand.StopSequence:
            case SYNOCommand.AutoSensing:
                return string.Format(Inv, "{0}", Command);
            // Any other command prints its raw fields, also without the head and regardless of the
            // brief flag.
            default:
                return string.Format(Inv, "{0} Value:{1} Duration:{2,6} Velocity:{3,3} source:{4}", Command, Value, Duration, Velocity, Source);
        }
    }
}
