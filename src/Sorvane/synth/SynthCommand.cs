using Sorvane.Midi;

namespace Sorvane.Synth;

/// <summary>One request queued for the synthesizer's audio thread (<see cref="MidiSynth.QueueSynthCommand"/>).</summary>
/// <remarks>Built on any thread; queued and dequeued only under the synthesizer lock.</remarks>
public sealed class SynthCommand
{
    /// <summary>What to do.</summary>
    public enCmd Command;

    /// <summary>Playback session the command belongs to (−1: every session, for <see cref="enCmd.NoteOffAll"/>).</summary>
    public int IdSession = -1;

    /// <summary>The event to start or stop; absent for the clear commands.</summary>
    public SYNOEvent? MidiEvent;
}
