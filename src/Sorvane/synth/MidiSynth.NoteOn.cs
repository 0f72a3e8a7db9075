/*
 * Turns a note-on event into sounding voices by walking the channel's preset zones and, inside
 * each match, the zones of the instrument it points to. fluid_defpreset_noteon first settles the
 * channel, preset, key and velocity, then allocates a voice per matching zone pair, fills it
 * through ApplyZoneGenerators and starts it. With SYNO_ReleaseSameNote, started voices are filed
 * in _sameKey by channel and key, where ReleaseSameNote finds them when that key is struck again.
 * Generator tables are cached in the zones themselves, so a zone's list is converted only once.
 */
using System.Text;
using Sorvane.Midi;
using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;
using Tarvo.Logging;

namespace Sorvane.Synth;

public partial class MidiSynth
{
    /// <summary>
    /// Generator numbers run from 0 to GenCount - 1. This is the length of the tables ZoneGens
    /// builds and the bound of both passes in ApplyZoneGenerators.
    /// </summary>
    private const int GenCount = (int)fluid_gen_type.GEN_LAST;

    /// <summary>Speed of the loaded sequence, dividing note durations (1 for a synthesizer without a sequence).</summary>
    protected virtual float SequenceSpeed => 1f;

    /// <summary>Whether a sequence is loaded (note durations are then divided by <see cref="SequenceSpeed"/>).</summary>
    protected virtual bool HasLoadedSequence => false;

    /// <summary>Turns a note-on into voices: for each matching preset zone and instrument zone, one voice. Under the lock.</summary>
    public void fluid_defpreset_noteon(SYNOEvent midiEvent)
    {
        var channels = Channels;
        if (channels is null) return;
        // Transposition starts from the note as written, so an event played again (a loop, a replay) is not moved twice.
        midiEvent.ResetTransposeValue();
        if (transpose != 0 && midiEvent.Channel != transExcludedChannel) midiEvent.TransposeValue(transpose);
        var channel = channels[midiEvent.Channel];
        if (channel is null) return;
        // Counted before the Enable test, so notes on a disabled channel are included.
        channel.count++;
        if (!channel.Enable)
        {
            if (SYNO_LogWave) Log.Info(string.Format(null, "Channel {0} disabled, cancel playing note: {1}", midiEvent.Channel, midiEvent.Value));
            return;
        }
        // A channel without a preset gets one attempt at program 0; the note is dropped only if
        // that leaves hiPreset null as well.
        if (channel.hiPreset is null)
        {
            if (SYNO_LogWave) Log.Warning(string.Format(null, "No preset associated to this channel {0}, set first preset, note: {1}", midiEvent.Channel, midiEvent.Value));
            channel.fluid_synth_program_change(0);
            if (channel.hiPreset is null)
            {
                Log.Warning(string.Format(null, "No preset associated to this channel {0}, cancel playing note: {1}", midiEvent.Channel, midiEvent.Value));
                return;
            }
        }
        // Read after the transposition, so the range check and the zone matching see the moved
        // key.
        int key = midiEvent.Value;
        int vel = midiEvent.Velocity;
        // The unsigned cast catches negatives with the same comparison: -1 becomes 4294967295,
        // which is above 127.
        if ((uint)key > 127 || (uint)vel > 127)
        {
            // Out-of-range data bytes would index past the SoundFont's key and velocity tables.
            if (SYNO_LogWave) Log.Warning(string.Format(null, "NoteOn out of range, channel {0} key {1} velocity {2}", midiEvent.Channel, key, vel));
            return;
        }
        var sf = CurrentSoundFont;
        var sfData = sf?.HiSf;
        var instruments = sfData?.inst;
        var samples = sfData?.Samples;
        if (instruments is null || samples is null) return;

        // Must run before the zone loop: the new voices go into the same bucket, and releasing
        // afterwards would cut the note being started.
        if (SYNO_ReleaseSameNote) ReleaseSameNote(midiEvent.Channel, key);

        // An event played again (a loop, a replay) reuses its list: a note-on allocates nothing on the audio thread once warm.
        if (midiEvent.Voices is { } reused) reused.Clear();
        else midiEvent.Voices = new List<ISYNOEventVoice>(2);
        var preset = channel.hiPreset;
        var presetGlobal = preset.GlobalZone;
        var presetZones = preset.Zone ?? [];
        bool started = false;
        for (int pz = 0; pz < presetZones.Length; pz++)
        {
            var pzone = presetZones[pz];
            // The cast turns a negative instrument index into a huge number, so a zone that points
            // to no instrument is skipped along with those out of range.
            if (pzone is null || !InRange(pzone, key, vel) || (uint)pzone.Index >= (uint)instruments.Length) continue;
            var inst = instruments[pzone.Index];
            if (inst is null) continue;
            var instGlobal = inst.GlobalZone;
            var instZones = inst.Zone ?? [];
            for (int iz = 0; iz < instZones.Length; iz++)
            {
                var izone = instZones[iz];
                if (izone is null || (uint)izone.Index >= (uint)samples.Length || !InRange(izone, key, vel)) continue;
                var sample = samples[izone.Index];
                if (sample is null) continue;

                var voice = fluid_synth_alloc_voice_LOCAL(sample, midiEvent);
                if (voice is null) return; // a sample that cannot be bound ends the whole note-on
                midiEvent.Voices.Add(voice);
                // A negative duration marks a note without a timed end, passed to the voice as -1.
                if (midiEvent.Duration < 0) voice.DurationTick = -1;
                else
                {
                    // Milliseconds become ticks of 100 ns, 10000 per millisecond. A 500 ms note
                    // gives 5000000 ticks, and at sequence speed 2 it lasts 2500000. The speed > 0
                    // test avoids dividing by zero.
                    long ticks = midiEvent.Duration * 10000;
                    float speed = SequenceSpeed;
                    if (HasLoadedSequence && speed > 0f) ticks = (long)(ticks / speed);
                    voice.DurationTick = ticks;
                }
                // Comes before fluid_voice_start so that the voice starts with its zone values and
                // modulators in place.
                ApplyZoneGenerators(voice, izone, instGlobal, pzone, presetGlobal);
                voice.fluid_voice_start();
                // Buckets hold 128 keys per channel: channel 2, key 60 is bucket 316. A key above
                // 127 would land in the next channel's bucket, hence the check.
                if (SYNO_ReleaseSameNote && (uint)voice.key <= 127 && voice.chan >= 0) _sameKey.Add(voice.chan * 128 + voice.key, voice);
                started = true;
                if (SYNO_LogWave) LogWaveStarted(channel, midiEvent, inst, sample, voice);
            }
        }
        if (!started && SYNO_LogWave)
        {
            Log.Info(string.Format(null, "NoteOn [{0:00} {1:000} {2:000}]\t{3,-21}\tKey:{4,-3}\tVel:{5,-3}\tDuration:{6:0.000}\tInstr:{7,-21}",
                midiEvent.Channel, channel.banknum, channel.prognum, HelperNoteLabel.LabelFromMidi(key), key, vel,
                midiEvent.Duration / 1000f, "*** no wave found ***"));
        }
    }

    /// <summary>
    /// Both bounds are inclusive, so a zone with KeyLo and KeyHi of 60 matches key 60 alone.
    /// </summary>
    private static bool InRange(HiZone zone, int key, int vel) =>
        key >= zone.KeyLo && key <= zone.KeyHi && vel >= zone.VelLo && vel <= zone.VelHi;

    private void ReleaseSameNote(int chan, int key)
    {
        if ((uint)key > 127) return;
        // Only voices filed since the last note of this key can still be held: older ones were released then.
        int bucket = chan * 128 + key;
        int n = _sameKey.Count(bucket);
        for (int i = 0; i < n; i++)
        {
            var voice = _sameKey.At(bucket, i);
            // A filed voice is released only while it still carries this channel and key; one that
            // now has other values is left alone.
            if (voice is null || voice.chan != chan || voice.key != key) continue;
            if (VerboseVoice) Log.Info(string.Format(null, "Voice {0} - Same note, send note off", voice.id));
            voice.fluid_rvoice_noteoff(true);
        }
        // Emptied after the loop, which leaves the bucket to the voices of the note about to
        // start.
        _sameKey.Clear(bucket);
    }

    /// <summary>
    /// The SoundFont generator rule: instrument zone values override the instrument global zone; instrument
    /// modulators (global then local) overwrite; preset zone (else preset global) values are added; preset modulators add.
    /// </summary>
    private static void ApplyZoneGenerators(fluid_voice voice, HiZone izone, HiZone? instGlobal, HiZone pzone, HiZone? presetGlobal)
    {
        var izoneGens = ZoneGens(izone);
        var iglobalGens = instGlobal is null ? null : ZoneGens(instGlobal);
        for (int n = 0; n < GenCount; n++)
        {
            var g = izoneGens[n];
            if (g is null || g.flags == fluid_gen_flags.GEN_UNUSED)
            {
                // The global zone is a fallback for each generator separately, and an entry marked
                // unused counts as absent. With neither present, the voice keeps the value it
                // already has.
                g = iglobalGens?[n];
                if (g is not null && g.flags == fluid_gen_flags.GEN_UNUSED) g = null;
            }
            if (g is null) continue;
            voice.gen[n].Val = g.Val;
            voice.gen[n].flags = fluid_gen_flags.GEN_SET;
            // The loop mode is also held in a field of its own, set in this pass only.
            if (n == (int)fluid_gen_type.GEN_SAMPLEMODE) voice.samplemode = (fluid_loop)(int)g.Val;
        }
        AddMods(voice, instGlobal?.mods, fluid_voice_addorover_mod.FLUID_VOICE_OVERWRITE);
        AddMods(voice, izone.mods, fluid_voice_addorover_mod.FLUID_VOICE_OVERWRITE);

        // This pass has to follow the instrument pass, whose assignments would erase the sums.
        // With 100 in the instrument zone, 50 in its global zone and 20 in the preset zone, the
        // result is 120.
        var pzoneGens = ZoneGens(pzone);
        var pglobalGens = presetGlobal is null ? null : ZoneGens(presetGlobal);
        for (int n = 0; n < GenCount; n++)
        {
            var g = pzoneGens[n];
            if (g is null || g.flags == fluid_gen_flags.GEN_UNUSED)
            {
                // The preset global value replaces a missing zone value and is not added on top of
                // a present one.
                g = pglobalGens?[n];
                if (g is not null && g.flags == fluid_gen_flags.GEN_UNUSED) g = null;
            }
            if (g is null) continue;
            voice.gen[n].Val += g.Val;
            voice.gen[n].flags = fluid_gen_flags.GEN_SET;
        }
        AddMods(voice, presetGlobal?.mods, fluid_voice_addorover_mod.FLUID_VOICE_ADD);
        AddMods(voice, pzone.mods, fluid_voice_addorover_mod.FLUID_VOICE_ADD);
    }

    private static void AddMods(fluid_voice voice, HiMod[]? mods, fluid_voice_addorover_mod mode)
    {
        if (mods is null) return;
        for (int i = 0; i < mods.Length; i++)
            if (mods[i] is { } mod) voice.fluid_voice_add_mod(mod, mode);
    }

    /// <summary>The zone's generators by number, built on first use from its generator list.</summary>
    private static HiGen?[] ZoneGens(HiZone zone)
    {
        var table = zone.genE;
        // The cached table is shared by later notes on this zone, so its entries must be read and
        // not altered. Changes to zone.gens after the first use have no effect while it stands.
        if (table is not null && table.Length >= GenCount) return table;
        var built = new HiGen?[GenCount];
        if (zone.gens is not null)
        {
            foreach (var g in zone.gens)
            {
                if (g is null) continue;
                int n = (int)g.type;
                // Types at or beyond GenCount are dropped, and when a type occurs twice the later
                // entry wins.
                if (n < GenCount) built[n] = g;
            }
        }
        zone.genE = built;
        return built;
    }

    /// <summary>
    /// Called after the voice has started, so the logged attenuation and pan already include both
    /// zone passes. The key appears twice, as the event's and, in brackets, as the voice's.
    /// </summary>
    private void LogWaveStarted(SYNOChannel channel, SYNOEvent midiEvent, HiInstrument inst, HiSample sample, fluid_voice voice)
    {
        var line = new StringBuilder(160);
        line.AppendFormat(null, "Voice Channel:{0:00} Bank:{1:000} Preset:{2:000} ", midiEvent.Channel, channel.banknum, channel.prognum);
        int key = midiEvent.Value;
        line.AppendFormat(null, "{0,-21} Key:{1,-3}({2,-3}) Velocity:{3,-3} ", HelperNoteLabel.LabelFromMidi(key), key, voice.key, midiEvent.Velocity);
        if (midiEvent.Duration < 0) line.Append("Infinite ");
        else line.AppendFormat(null, "Duration:{0,6} ms {1,9} ticks ", midiEvent.Duration, voice.DurationTick);
        line.AppendFormat(null, "Instr:{0,-21} Sample:{1,-21} ", inst.Name, sample.Name);
        line.AppendFormat(null, "Atten:{0:F2} Pano:{1:F2}", voice.gen[(int)fluid_gen_type.GEN_ATTENUATION].Val, voice.gen[(int)fluid_gen_type.GEN_PAN].Val);
        Log.Info(line.ToString());
    }
}
