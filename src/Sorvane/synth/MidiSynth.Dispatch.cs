using Sorvane.Midi;
using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;
using Tarvo.Logging;

namespace Sorvane.Synth;

public partial class MidiSynth : ISYNOEventPlayer
{

    /// <summary>
    /// Dispatches one event now, on the calling thread, under the synthesizer lock (any thread; the event's early stop
    /// comes this way too). Never throws: a failure is logged and the event abandoned.
    /// </summary>
    /// <param name="midiEvent">The event to play.</param>
    /// <param name="playNoteOff">False: note-off events are ignored (a note-on of velocity 0 still releases).</param>
    public void SYNO_PlayDirectEvent(SYNOEvent midiEvent, bool playNoteOff = true)
    {
        lock (this)
        {
            try
            {
                if (CurrentSoundFont is null)
                {
                    Log.Warning("No SoundFont selected for SYNO_PlayNote ");
                    return;
                }
                if (midiEvent is null) return;
                if (SYNO_LogEvents) Log.Info(midiEvent.ToString());
                switch (midiEvent.Command)
                {
                    case SYNOCommand.NoteOn:
                        if (midiEvent.Velocity == 0) fluid_synth_noteoff(midiEvent.Channel, NoteOffKey(midiEvent));
                        else fluid_defpreset_noteon(midiEvent);
                        break;
                    case SYNOCommand.NoteOff:
                        if (playNoteOff) fluid_synth_noteoff(midiEvent.Channel, NoteOffKey(midiEvent));
                        break;
                    case SYNOCommand.ControlChange:
                        if (SYNO_ApplyRealTimeModulator) Channels?[midiEvent.Channel]?.Controller(midiEvent.Controller, midiEvent.Value);
                        break;
                    case SYNOCommand.PatchChange:
                        if (midiEvent.Channel != 9 || SYNO_EnablePresetDrum)
                        {
                            var channel = Channels?[midiEvent.Channel];
                            if (channel is not null)
                            {
                                channel.LastPreset = midiEvent.Value;
                                channel.fluid_synth_program_change(midiEvent.Value);
                            }
                        }
                        break;
                    case SYNOCommand.PitchWheelChange:
                        fluid_synth_pitch_bend(midiEvent.Channel, midiEvent.Value);
                        break;
                    case SYNOCommand.MetaEvent:
                        if (midiEvent.Meta == SYNOMeta.TextEvent) OnTextEvent(midiEvent);
                        break;
                    default:
                        // After-touch and system messages are not processed.
                        break;
                }
            }
            catch (Exception ex)
            {
                CountAudioFailure(ex);
                Log.Exception(ex);
            }
        }
    }

    /// <summary>The sounding key a note-off releases: its note moved like the note-ons of its channel.</summary>
    private int NoteOffKey(SYNOEvent noteOff) =>
        transpose != 0 && noteOff.Channel != transExcludedChannel ? noteOff.Value + transpose : noteOff.Value;

    /// <summary>Dispatches each event of <paramref name="events"/> in order, when a SoundFont is loaded.</summary>
    public void PlayEvents(List<SYNOEvent>? events, bool playNoteOff)
    {
        if (events is null || !Sorvane.SoundFont.RavoVedizeGlobal.SYNO_SoundFontLoaded) return;
        for (int i = 0; i < events.Count; i++) SYNO_PlayDirectEvent(events[i], playNoteOff);
    }

    /// <summary>A text meta event reached the synthesizer; the file player looks for embedded actions in it.</summary>
    protected virtual void OnTextEvent(SYNOEvent midiEvent) { }

    /// <summary>Releases the voices <paramref name="midiEvent"/> started (same as <see cref="StopEvent"/>).</summary>
    public void SYNO_StopDirectEvent(SYNOEvent midiEvent) => StopEvent(midiEvent);

    /// <summary>Gives a normal note-off to each voice of <paramref name="midiEvent"/> not yet released. Any thread; takes the lock.</summary>
    public void StopEvent(SYNOEvent midiEvent)
    {
        lock (this)
        {
            try
            {
                var voices = midiEvent?.Voices;
                if (voices is null) return;
                for (int i = 0; i < voices.Count; i++)
                {
                    if (voices[i] is fluid_voice voice
                        && voice.status != fluid_voice_status.FLUID_VOICE_OFF
                        && voice.volenv_section < fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE)
                        voice.fluid_rvoice_noteoff(false);
                }
            }
            catch (Exception ex)
            {
                CountAudioFailure(ex);
                Log.Exception(ex);
            }
        }
    }

    /// <summary>Moves the pitch wheel of <paramref name="chan"/> (only with <see cref="SYNO_ApplyRealTimeModulator"/>).</summary>
    public void fluid_synth_pitch_bend(int chan, int value)
    {
        lock (this)
        {
            if (!SYNO_ApplyRealTimeModulator) return;
            var channels = Channels;
            if (channels is null || (uint)chan >= (uint)channels.Length)
            {
                Log.Warning(string.Format(null, "Channel out of range chan:{0}", chan));
                return;
            }
            channels.Channels[chan].fluid_channel_pitch_bend(value);
        }
    }

    /// <summary>Sets controller <paramref name="num"/> of <paramref name="chan"/>. Any thread; takes the lock.</summary>
    public void fluid_synth_cc(int chan, SYNOController num, int value)
    {
        lock (this) Channels?[chan]?.Controller(num, value);
    }

    /// <summary>Normal note-off of <paramref name="key"/> (−1: every key) on <paramref name="chan"/>.</summary>
    public void fluid_synth_noteoff(int chan, int key)
    {
        lock (this)
        {
            var voices = ActiveVoices;
            if (voices is null) return;
            for (int i = 0; i < voices.Count; i++)
            {
                var voice = voices[i];
                if (voice.status == fluid_voice_status.FLUID_VOICE_ON
                    && voice.volenv_section < fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE
                    && voice.chan == chan
                    && (key == -1 || voice.key == key)
                    && (!keepPlayingNonLooped || voice.samplemode == fluid_loop.FLUID_LOOP_DURING_RELEASE || voice.samplemode == fluid_loop.FLUID_LOOP_UNTIL_RELEASE))
                {
                    voice.fluid_rvoice_noteoff(false);
                }
            }
        }
    }

    /// <summary>Switches off at once every sounding voice of <paramref name="chan"/>: held by a key or the pedal, or releasing.</summary>
    public void fluid_synth_soundoff(int chan)
    {
        lock (this)
        {
            var voices = ActiveVoices;
            if (voices is null) return;
            for (int i = 0; i < voices.Count; i++)
            {
                var voice = voices[i];
                // All sound off silences everything of the channel, also what the pedal holds and release tails.
                if (voice.chan == chan
                    && (voice.status == fluid_voice_status.FLUID_VOICE_ON || voice.status == fluid_voice_status.FLUID_VOICE_SUSTAINED))
                    voice.fluid_voice_off();
            }
        }
    }

    /// <summary>Forced note-off of every voice of <paramref name="chan"/> held by the sustain pedal.</summary>
    public void fluid_synth_damp_voices(int chan)
    {
        lock (this)
        {
            var voices = ActiveVoices;
            if (voices is null) return;
            for (int i = 0; i < voices.Count; i++)
            {
                var voice = voices[i];
                if (voice.chan == chan && voice.status == fluid_voice_status.FLUID_VOICE_SUSTAINED) voice.fluid_rvoice_noteoff(true);
            }
        }
    }

    /// <summary>The voices of <paramref name="chan"/> recompute the modulators fed by one source (<paramref name="isCc"/> 1: controller).</summary>
    public void fluid_synth_modulate_voices(int chan, int isCc, int ctrl)
    {
        lock (this)
        {
            var voices = ActiveVoices;
            if (voices is null) return;
            for (int i = 0; i < voices.Count; i++)
            {
                var voice = voices[i];
                if (voice.chan == chan && voice.status != fluid_voice_status.FLUID_VOICE_OFF) voice.fluid_voice_modulate(isCc, ctrl);
            }
        }
    }

    /// <summary>The voices of <paramref name="chan"/> recompute all their modulators.</summary>
    public void fluid_synth_modulate_voices_all(int chan)
    {
        lock (this)
        {
            var voices = ActiveVoices;
            if (voices is null) return;
            for (int i = 0; i < voices.Count; i++)
            {
                var voice = voices[i];
                if (voice.chan == chan && voice.status != fluid_voice_status.FLUID_VOICE_OFF) voice.fluid_voice_modulate_all();
            }
        }
    }

    /// <summary>Kills the voices of the same exclusive class on the new voice's channel (its own voice excepted).</summary>
    public void fluid_synth_kill_by_exclusive_class(fluid_voice newVoice)
    {
        int excl = (int)newVoice.gen[(int)fluid_gen_type.GEN_EXCLUSIVECLASS].Val;
        if (excl is <= 0 or > 127 || newVoice.chan < 0) return;
        // Voices filed under the channel and class since its last note: the ones before were killed then.
        int bucket = newVoice.chan * 128 + excl;
        int n = _exclusive.Count(bucket);
        for (int i = 0; i < n; i++)
        {
            var voice = _exclusive.At(bucket, i);
            // A note held by the sustain pedal is sounding too: the new hit cuts it like any other.
            if (voice is null || !voice.IsPlaying || voice.chan != newVoice.chan) continue;
            if ((int)voice.gen[(int)fluid_gen_type.GEN_EXCLUSIVECLASS].Val != excl) continue;
            // The voice itself, by reference: ids start again at each initialisation while older voices may still sound.
            if (ReferenceEquals(voice, newVoice))
            {
                if (VerboseKillByExclusive) Log.Info("voice.IdVoice == new_voice.IdVoice");
                continue;
            }
            voice.fluid_voice_kill_excl();
        }
        _exclusive.Clear(bucket);
        _exclusive.Add(bucket, newVoice);
    }
}
