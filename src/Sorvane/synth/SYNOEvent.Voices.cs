using Sorvane.Synth;
using Sorvane.Synth.Dsp;

namespace Sorvane.Midi;

// The synthesizer's side of the event: the voices a note started, and the calls that reach them.
public partial class SYNOEvent
{
    /// <summary>Voices the synthesizer started for this event; absent until the note sounds.</summary>
    public List<fluid_voice>? Voices;

    /// <summary>True when no voice of this event is still sounding (no voice list, an empty one, or every voice off).</summary>
    public bool IsOver
    {
        get
        {
            var voices = Voices;
            if (voices is null) return true;
            for (int i = 0; i < voices.Count; i++)
                if (voices[i].status != fluid_voice_status.FLUID_VOICE_OFF) return false;
            return true;
        }
    }

    /// <summary>Stops this note early: a note-off of the same channel and key goes to the synthesizer that plays it. Any thread.</summary>
    public void StopEvent()
    {
        if (Command != SYNOCommand.NoteOn) return;
        var voices = Voices;
        if (voices is null || voices.Count == 0) return;
        if (voices[0].synth is not MidiSynth synth) return;
        var noteOff = new SYNOEvent { Command = SYNOCommand.NoteOff, Channel = Channel, Value = Value };
        // The voices belong to the synthesizer's lock: a call from another thread waits for the current block.
        lock (synth)
        {
            synth.SYNO_PlayDirectEvent(noteOff, true);
        }
    }

    partial void PushGeneratorToVoices(int genType)
    {
        var voices = Voices;
        if (voices is null || voices.Count == 0) return;
        if (voices[0].synth is not MidiSynth synth)
        {
            for (int i = 0; i < voices.Count; i++) voices[i].fluid_voice_update_param(genType);
            return;
        }
        lock (synth)
        {
            for (int i = 0; i < voices.Count; i++) voices[i].fluid_voice_update_param(genType);
        }
    }
}
