using System.Collections;
using Tarvo;

namespace Sorvane.Synth;

// The synthesizer's side of replacing the current SoundFont (packaged reload and live load): every synthesizer is
// stopped and emptied of voices before the SoundFont and the sample caches change, and initialised again after.
public partial class MidiSynth
{
    /// <summary>Whether this synthesizer is a file player currently playing a sequence (the file player says so).</summary>
    public virtual bool IsPlayingMidiFile => false;

    /// <summary>Whether this synthesizer runs a MIDI thread after initialisation (the file player does).</summary>
    public virtual bool UsesMidiThread => false;

    /// <summary>Stops the playing sequence with all its sound, without waiting (the file player's stop).</summary>
    protected virtual void StopPlayingForSoundFontChange() { }

    /// <summary>Plays the stopped sequence again from its start (the file player's replay).</summary>
    protected virtual void RestartPlayingAfterSoundFontChange() { }

    /// <summary>
    /// Routine of the main thread, run before the current SoundFont is replaced: for each synthesizer in order, a
    /// playing file player is listed in <paramref name="stoppedPlayers"/> and stopped, then its voices are released
    /// and awaited (<see cref="ThreadWaitAllStop"/>), then it is stopped (<see cref="SYNO_StopSynth"/>).
    /// </summary>
    public static IEnumerator ThreadStopSynthsForSoundFontChange(IReadOnlyList<MidiSynth> synths, List<MidiSynth> stoppedPlayers)
    {
        ArgumentNullException.ThrowIfNull(synths);
        ArgumentNullException.ThrowIfNull(stoppedPlayers);
        for (int i = 0; i < synths.Count; i++)
        {
            var synth = synths[i];
            if (synth is null || synth.IsDestroyed) continue;
            if (synth.IsPlayingMidiFile)
            {
                stoppedPlayers.Add(synth);
                synth.StopPlayingForSoundFontChange();
            }
            yield return synth.RunRoutine(synth.ThreadWaitAllStop(-1));
            synth.SYNO_StopSynth();
        }
    }

    /// <summary>
    /// Main thread, after the new SoundFont is current: every synthesizer is initialised with 16 channels (its
    /// channels take the new SoundFont's banks and presets), file players get their MIDI thread back, and the players
    /// listed in <paramref name="stoppedPlayers"/> play again when <paramref name="restartPlayers"/> is set.
    /// </summary>
    public static void RestartSynthsAfterSoundFontChange(IReadOnlyList<MidiSynth> synths, IReadOnlyList<MidiSynth>? stoppedPlayers, bool restartPlayers)
    {
        ArgumentNullException.ThrowIfNull(synths);
        for (int i = 0; i < synths.Count; i++)
        {
            var synth = synths[i];
            if (synth is null || synth.IsDestroyed) continue;
            var kept = synth.Channels;
            synth.SYNO_InitSynth(16, false);
            // Channels kept through the initialisation still point at presets of the previous SoundFont.
            if (ReferenceEquals(kept, synth.Channels)) synth.RefreshChannelPresets();
            if (synth.UsesMidiThread) synth.SYNO_StartSequencerMidi();
        }
        if (!restartPlayers || stoppedPlayers is null) return;
        for (int i = 0; i < stoppedPlayers.Count; i++)
            if (stoppedPlayers[i] is { IsDestroyed: false } player) player.RestartPlayingAfterSoundFontChange();
    }

    /// <summary>Every synthesizer of the loaded scenes, in no particular order.</summary>
    public static List<MidiSynth> FindAllSynths()
    {
        var found = new List<MidiSynth>();
        foreach (var synth in EngineObject.FindObjectsOfType<MidiSynth>(includeInactive: true)) found.Add(synth);
        return found;
    }

    /// <summary>Looks up every channel's preset again in the current SoundFont, keeping its bank and preset numbers.</summary>
    private void RefreshChannelPresets()
    {
        lock (this)
        {
            var channels = Channels;
            if (channels is null) return;
            foreach (var channel in channels.Channels) channel.hiPreset = channel.fluid_synth_find_preset(channel.banknum, channel.prognum);
        }
    }
}
