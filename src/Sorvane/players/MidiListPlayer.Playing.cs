using Sorvane.Midi;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Logging;

namespace Sorvane.Players;

public partial class MidiListPlayer
{
    // A file player whose last play request ended on a load error: its item is skipped at the next frame.
    private MidiFilePlayer? _failedPlayer;

    // Items skipped in a row because they did not load: once every item failed, the list stops instead of cycling.
    private int _failuresInRow;

    // The aligned hand-over of the playing item, worked out once per item: the tick at which the next one starts.
    private MidiFilePlayer? _alignedFor;
    private MidiLoad? _alignedMidi;
    private long _alignedTick = -1;

    private void PlayItem(int index)
    {
        if (!HasPlayers) return;
        var list = SYNO_PlayList;
        if (list is null || list.Count == 0)
        {
            Log.Warning("No Play List defined");
            return;
        }
        if (index < 0 || index >= list.Count)
        {
            Log.Warning("Index to play " + index.ToString(Inv) + " not correct");
            return;
        }
        playIndex = index;
        var free = FirstWith(MidiListPlayerStatus.enStatusPlayer.Stopped) ?? FirstWith(MidiListPlayerStatus.enStatusPlayer.Ending);
        if (free?.SYNO_MidiFilePlayer is not { } player) return;
        var item = list[index];
        free.PctVolume = 0;
        free.UpdateVolume();
        player.SYNO_MidiName = item.MidiName;
        if (RavoVedizeGlobal.SYNO_SoundFontLoaded)
        {
            player.SYNO_UnPause();
            player.SYNO_Position = 0;
            if (!player.SYNO_IsPlaying) StartPlayer(player, item);
            // The end time is the item's, also for an ending player taken over: its old end would hand over at once.
            free.EndAt = EndOfItem(item);
        }
        free.StatusPlayer = MidiListPlayerStatus.enStatusPlayer.Starting;
        var other = Other(free);
        if (other is not null && other.StatusPlayer != MidiListPlayerStatus.enStatusPlayer.Stopped)
        {
            other.StatusPlayer = MidiListPlayerStatus.enStatusPlayer.Ending;
            other.EndAt = (float)(other.SYNO_MidiFilePlayer is { } p ? PlayingTime(p) : 0) + SYNO_OverlayTimeMS;
        }
    }

    private void StartPlayer(MidiFilePlayer player, SYNO_MidiPlayItem item)
    {
        var midiList = RavoVedizeGlobal.SYNO_ListMidi;
        if (midiList is null || midiList.Count == 0)
        {
            Log.Warning(RavoVedizeGlobal.ErrorNoMidiFile);
            return;
        }
        player.SYNO_InitSynth(16);
        player.SYNO_StartSequencerMidi();
        string? name = player.SYNO_MidiName;
        if (string.IsNullOrEmpty(name)) player.SYNO_MidiName = midiList[0]?.Label;
        else if (RavoVedizeGlobal.SYNO_FindMidi(name) < 0)
        {
            Log.Warning("MidiFilePlayer - MidiFile " + name + " not found. Try with the first in list.");
            player.SYNO_MidiName = midiList[0]?.Label;
        }
        // The list plays by name: a name whose resource has gone must not replay what the player held before.
        player.midiLoaded = null;
        var routine = player.SYNO_CorePlayer
            ? player.ThreadCorePlay(null, 0, 0, false)
            : player.ThreadLegacyPlay(null, 0, 0, false);
        StartRoutine(routine, RoutineSegment.RealtimeUpdate);
        // An item set up without its sequence's figures takes them from the sequence now loaded.
        if (item.RealDurationMs <= 0 && player.SYNO_MidiLoaded is { } midi) TakeFigures(item, midi);
    }

    private float EndOfItem(SYNO_MidiPlayItem item)
    {
        float end = item.EndFrom > 0 ? item.EndFrom : item.RealDurationMs;
        return Math.Max(end, item.StartFrom + 2 * SYNO_OverlayTimeMS);
    }

    private SYNO_MidiPlayItem? CurrentItem
    {
        get
        {
            var list = SYNO_PlayList;
            return list is not null && playIndex >= 0 && playIndex < list.Count ? list[playIndex] : null;
        }
    }

    /// <summary>Each frame: chains the items, moves the fades and applies both players' volumes. Main thread.</summary>
    protected override void Update()
    {
        if (!HasPlayers) return;
        SkipFailedItem();
        var list = SYNO_PlayList;
        int count = list?.Count ?? 0;
        var playing = SYNO_GetPlaying;
        bool more = count > 0 && (playIndex < count - 1 || loop);
        if (playing?.SYNO_MidiFilePlayer is { } current && more && HandOverDue(playing, current))
            SYNO_Next();

        var starting = SYNO_GetStarting;
        if (starting?.SYNO_MidiFilePlayer is { } incoming)
        {
            double position = PlayingTime(incoming);
            if (position != 0)
            {
                float f = (float)(position - (CurrentItem?.StartFrom ?? 0));
                if (SYNO_OverlayTimeMS <= 0 || f >= SYNO_OverlayTimeMS)
                {
                    starting.PctVolume = 1;
                    starting.StatusPlayer = MidiListPlayerStatus.enStatusPlayer.Playing;
                }
                else starting.PctVolume = Math.Max(0, f / SYNO_OverlayTimeMS);
            }
        }

        var ending = SYNO_GetEnding;
        if (ending?.SYNO_MidiFilePlayer is { } outgoing)
        {
            float f = ending.EndAt - (float)PlayingTime(outgoing);
            if (f > 0 && SYNO_OverlayTimeMS > 0 && outgoing.SYNO_IsPlaying) ending.PctVolume = Math.Max(0, f / SYNO_OverlayTimeMS);
            else
            {
                ending.PctVolume = 0;
                ending.StatusPlayer = MidiListPlayerStatus.enStatusPlayer.Stopped;
                outgoing.SYNO_Stop(true, 0);
            }
        }

        ReleaseEnded(more);
        SYNO_MidiFilePlayer_1!.UpdateVolume();
        SYNO_MidiFilePlayer_2!.UpdateVolume();
    }

    // A piece can end before its hand-over is due (an end time past its last event, no overlap): the next item then
    // follows at once, and after the last item of a list that does not loop the player is free again, so the list
    // no longer reports itself as playing.
    private void ReleaseEnded(bool more)
    {
        var s = SYNO_GetPlaying;
        if (s?.SYNO_MidiFilePlayer is not { } p || p.SYNO_IsPlaying || p.SYNO_IsPaused) return;
        if (more) SYNO_Next();
        else s.StatusPlayer = MidiListPlayerStatus.enStatusPlayer.Stopped;
    }

    /// <summary>
    /// The playing time of <paramref name="player"/> in the sequence's own time, ms: the later of the last event played
    /// and the cursor's tick through the tempo map, so that fades and hand-overs move between sparse events too.
    /// </summary>
    public static double PlayingTime(MidiFilePlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        double position = player.SYNO_Position;
        if (player.SYNO_MidiLoaded is not { } midi || midi.SYNO_TempoMap is not { Count: > 0 } tempos || midi.SYNO_TickPlayer <= 0) return position;
        var segment = tempos[SYNOTempo.FindSegment(tempos, midi.SYNO_TickPlayer)];
        return Math.Max(position, segment.CalculateTime(midi.SYNO_TickPlayer));
    }

    private void SkipFailedItem()
    {
        var failed = _failedPlayer;
        if (failed is null) return;
        _failedPlayer = null;
        MidiListPlayerStatus? status = ReferenceEquals(SYNO_MidiFilePlayer_1?.SYNO_MidiFilePlayer, failed) ? SYNO_MidiFilePlayer_1 : SYNO_MidiFilePlayer_2;
        if (status is null || status.StatusPlayer != MidiListPlayerStatus.enStatusPlayer.Starting || failed.SYNO_IsPlaying) return;
        status.StatusPlayer = MidiListPlayerStatus.enStatusPlayer.Stopped;
        status.PctVolume = 0;
        int count = SYNO_PlayList?.Count ?? 0;
        if (++_failuresInRow >= count) return;
        if (playIndex < count - 1 || loop) SYNO_Next();
    }

    private bool HandOverDue(MidiListPlayerStatus playing, MidiFilePlayer player)
    {
        float at = playing.EndAt - SYNO_OverlayTimeMS;
        if (SYNO_Transition == MidiListTransition.Immediate || player.SYNO_MidiLoaded is not { } midi)
            return PlayingTime(player) > at;
        if (!ReferenceEquals(_alignedFor, player) || !ReferenceEquals(_alignedMidi, midi))
        {
            _alignedFor = player;
            _alignedMidi = midi;
            _alignedTick = AlignedTick(midi, at, SYNO_Transition);
        }
        return midi.SYNO_TickPlayer >= _alignedTick;
    }

    /// <summary>
    /// The first beat or bar line of <paramref name="midi"/> at or after <paramref name="timeMs"/>, from its tempo and
    /// signature maps; the one before when that would fall after the piece's last tick.
    /// </summary>
    public static long AlignedTick(MidiLoad midi, float timeMs, MidiListTransition transition)
    {
        ArgumentNullException.ThrowIfNull(midi);
        var tempos = midi.SYNO_TempoMap;
        int ppq = midi.SYNO_DeltaTicksPerQuarterNote;
        if (tempos is null || tempos.Count == 0 || ppq < 1) return 0;
        var segment = tempos[SYNOTempo.FindSegment(tempos, Math.Max(0, timeMs))];
        long tick = Math.Max(0, segment.Pulse > 0 ? segment.CalculatelTick(Math.Max(0, timeMs)) : 0);
        var signs = midi.SYNO_SignMap;
        var sign = signs is { Count: > 0 } ? signs[SYNOSignature.FindSegment(signs, tick)] : new SYNOSignature(0);
        long beat = sign.NumberQuarterBeat > 0 ? Math.Max(1, ppq * 4L / sign.NumberQuarterBeat) : ppq;
        long step = transition == MidiListTransition.NextBar ? beat * Math.Max(1, sign.NumberBeatsMeasure) : beat;
        long offset = tick - sign.FromTick;
        long aligned = sign.FromTick + (offset + step - 1) / step * step;
        if (aligned > midi.SYNO_TickLast && aligned - step >= sign.FromTick) aligned -= step;
        return aligned;
    }

    /// <summary>Plays the next selected item after the current one (after the last: the first); nothing while paused. Main thread.</summary>
    public void SYNO_Next() => Step(+1);

    /// <summary>Plays the previous selected item (before the first: the last); nothing while paused. Main thread.</summary>
    public void SYNO_Previous() => Step(-1);

    private void Step(int direction)
    {
        if (!HasPlayers || SYNO_IsPaused) return;
        var list = SYNO_PlayList;
        if (list is null || list.Count == 0) return;
        int count = list.Count;
        int i = playIndex;
        for (int tries = 0; tries < count; tries++)
        {
            i = ((i + direction) % count + count) % count;
            if (list[i] is { Selected: true })
            {
                PlayItem(i);
                return;
            }
        }
    }

    /// <summary>Plays the current item, once a SoundFont is loaded and the MIDI list is not empty. Main thread.</summary>
    public void SYNO_Play()
    {
        if (!RavoVedizeGlobal.SYNO_SoundFontLoaded) return;
        _failuresInRow = 0;
        if (RavoVedizeGlobal.SYNO_ListMidi is { Count: > 0 }) PlayItem(playIndex);
        else Log.Warning(RavoVedizeGlobal.ErrorNoMidiFile);
    }

    /// <summary>Plays the current item again. Main thread.</summary>
    public void SYNO_RePlay()
    {
        _failuresInRow = 0;
        PlayItem(playIndex);
    }

    /// <summary>Stops both players. Main thread.</summary>
    public void SYNO_Stop()
    {
        foreach (var s in Statuses())
        {
            s.SYNO_MidiFilePlayer?.SYNO_Stop(true, 0);
            s.StatusPlayer = MidiListPlayerStatus.enStatusPlayer.Stopped;
        }
    }

    /// <summary>Pauses the playing player. Main thread.</summary>
    public void SYNO_Pause() => SYNO_GetPlaying?.SYNO_MidiFilePlayer?.SYNO_Pause(-1);

    /// <summary>Ends the pause of the playing player. Main thread.</summary>
    public void SYNO_UnPause()
    {
        if (SYNO_GetPlaying?.SYNO_MidiFilePlayer is { SYNO_IsPaused: true } p) p.SYNO_UnPause();
    }
}
