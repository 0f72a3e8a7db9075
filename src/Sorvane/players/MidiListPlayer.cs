using System.Collections;
using System.Globalization;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Logging;

namespace Sorvane.Players;

/// <summary>
/// Plays a play list of MIDI files one after the other with an overlap: before the current item ends, the next one
/// starts and fades in while the current one fades out. Drives the two <see cref="MidiFilePlayer"/> components found
/// among its object's children, whose roles alternate.
/// </summary>
/// <remarks>
/// Main thread only: every operation, the per-frame update that moves the fades and chains the items, and the events,
/// which are the file players' events forwarded. The file players keep their own MIDI threads.
/// </remarks>
public partial class MidiListPlayer : Component
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Editor display only.</summary>
    public bool showDefault;

    /// <summary>Overall volume given to both players (see <see cref="SYNO_Volume"/>).</summary>
    public float volume = 0.5f;

    /// <summary>Editor display only.</summary>
    public int indexlabFormatMidiTime;

    /// <summary>The play list.</summary>
    public List<SYNO_MidiPlayItem>? SYNO_PlayList = [];

    /// <summary>Raised when either player starts playing, with the MIDI name. Main thread.</summary>
    public Action<string>? OnEventStartPlayMidi;

    /// <summary>Raised when either player ends, with the MIDI name and the reason. Main thread.</summary>
    public Action<string, EventEndMidiEnum>? OnEventEndPlayMidi;

    /// <summary>The first player and its state, made at the first frame.</summary>
    public MidiListPlayerStatus? SYNO_MidiFilePlayer_1;

    /// <summary>The second player and its state, made at the first frame.</summary>
    public MidiListPlayerStatus? SYNO_MidiFilePlayer_2;

    /// <summary>Length of the overlap and of each fade, ms.</summary>
    public float SYNO_OverlayTimeMS;

    /// <summary>Start at the first frame (see <see cref="SYNO_PlayOnStart"/>).</summary>
    public bool playOnStart;

    /// <summary>After the last item, go on with the first (see <see cref="SYNO_MidiLoop"/>).</summary>
    public bool loop;

    /// <summary>Index of the item being played (see <see cref="SYNO_PlayIndex"/>).</summary>
    public int playIndex;

    /// <summary>
    /// Where the hand-over lands: <see cref="MidiListTransition.Immediate"/> (the default) as soon as the current item
    /// reaches its end less the overlap; <see cref="MidiListTransition.NextBeat"/> or <see cref="MidiListTransition.NextBar"/>
    /// on the first beat or bar line of the current piece from then on, so the next piece comes in time with the music.
    /// </summary>
    public MidiListTransition SYNO_Transition = MidiListTransition.Immediate;

    /// <summary>Start: finds the two file players and, with <see cref="playOnStart"/>, plays the first selected item once a SoundFont is ready.</summary>
    protected override void Start()
    {
        var players = GetComponentsInChildren<MidiFilePlayer>(true);
        if (players.Length != 2)
        {
            Log.Warning("Two MidiFilePlayer components are needed for MidiListPlayer.");
            return;
        }
        SYNO_MidiFilePlayer_1 = Attach(players[0]);
        SYNO_MidiFilePlayer_2 = Attach(players[1]);
        ApplyVolume(volume);
        if (playOnStart) StartRoutine(PlayFirstWhenReady(), RoutineSegment.RealtimeUpdate);
    }

    private MidiListPlayerStatus Attach(MidiFilePlayer player)
    {
        player.OnEventStartPlayMidi += EventStartPlayMidi;
        player.OnEventEndPlayMidi += (name, reason) => EndOf(player, name, reason);
        return new MidiListPlayerStatus(player) { StatusPlayer = MidiListPlayerStatus.enStatusPlayer.Stopped };
    }

    private IEnumerator PlayFirstWhenReady()
    {
        // The SoundFont manager may still be loading at the first frame; a play before it is ready would leave the
        // first item marked as starting with nothing playing.
        var wait = new WaitForRealSeconds(0.1);
        while (!RavoVedizeGlobal.SYNO_SoundFontLoaded) yield return wait;
        var list = SYNO_PlayList;
        if (list is null) yield break;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is { Selected: true } item)
            {
                SYNO_PlayIndex = item.Index;
                yield break;
            }
        }
    }

    /// <summary>Forwards a player's start to <see cref="OnEventStartPlayMidi"/>.</summary>
    public void EventStartPlayMidi(string name)
    {
        var handler = OnEventStartPlayMidi;
        if (handler is null) return;
        try { handler(name); }
        catch (Exception ex)
        {
            Log.Error("OnEventStartPlayMidi: exception detected. Check the callback code");
            Log.Exception(ex);
        }
    }

    /// <summary>Forwards a player's end to <see cref="OnEventEndPlayMidi"/>.</summary>
    public void EventEndPlayMidi(string name, EventEndMidiEnum reason)
    {
        var handler = OnEventEndPlayMidi;
        if (handler is null) return;
        try { handler(name, reason); }
        catch (Exception ex)
        {
            Log.Error("OnEventEndPlayMidi: exception detected. Check the callback code");
            Log.Exception(ex);
        }
    }

    private void EndOf(MidiFilePlayer player, string name, EventEndMidiEnum reason)
    {
        // A file that does not load is skipped at the next frame: the end event can come from inside a play request.
        if (reason == EventEndMidiEnum.MidiErr) _failedPlayer = player;
        EventEndPlayMidi(name, reason);
    }

    /// <summary>Overall volume, 0..10, given to both players; other values are refused with a warning. Main thread.</summary>
    public float SYNO_Volume
    {
        get => volume;
        set
        {
            if (value >= 0f && value <= 10f) ApplyVolume(value);
            else Log.Warning("MidiListPlayer - Set Volume value not valid : " + value.ToString(Inv));
        }
    }

    private void ApplyVolume(float v)
    {
        volume = v;
        foreach (var s in Statuses())
        {
            s.Volume = v;
            s.UpdateVolume();
        }
    }

    /// <summary>Index of the item being played; setting plays that item. Main thread.</summary>
    public int SYNO_PlayIndex
    {
        get => playIndex;
        set => PlayItem(value);
    }

    /// <summary>Start at the first frame.</summary>
    public bool SYNO_PlayOnStart { get => playOnStart; set => playOnStart = value; }

    /// <summary>After the last item, go on with the first.</summary>
    public bool SYNO_MidiLoop { get => loop; set => loop = value; }

    /// <summary>The first player (1 before 2) that is playing the current item at full level, or null.</summary>
    public MidiListPlayerStatus? SYNO_GetPlaying => FirstWith(MidiListPlayerStatus.enStatusPlayer.Playing);

    /// <summary>The first player that is fading in, or null.</summary>
    public MidiListPlayerStatus? SYNO_GetStarting => FirstWith(MidiListPlayerStatus.enStatusPlayer.Starting);

    /// <summary>The first player that is fading out, or null.</summary>
    public MidiListPlayerStatus? SYNO_GetEnding => FirstWith(MidiListPlayerStatus.enStatusPlayer.Ending);

    /// <summary>The first player whose file player is paused, or null.</summary>
    public MidiListPlayerStatus? SYNO_GetPausing
    {
        get
        {
            foreach (var s in Statuses())
                if (s.SYNO_MidiFilePlayer is { SYNO_IsPaused: true }) return s;
            return null;
        }
    }

    /// <summary>Position (ms) of the playing player, 0 without one; setting seeks it. Main thread.</summary>
    public double SYNO_Position
    {
        get => SYNO_GetPlaying?.SYNO_MidiFilePlayer?.SYNO_Position ?? 0;
        set
        {
            if (SYNO_GetPlaying?.SYNO_MidiFilePlayer is { } p) p.SYNO_Position = value;
        }
    }

    /// <summary>Current tick of the playing player, 0 without one; setting seeks it. Main thread.</summary>
    public long SYNO_TickCurrent
    {
        get => SYNO_GetPlaying?.SYNO_MidiFilePlayer?.SYNO_TickCurrent ?? 0;
        set
        {
            if (SYNO_GetPlaying?.SYNO_MidiFilePlayer is { } p) p.SYNO_TickCurrent = value;
        }
    }

    /// <summary>Last tick of the playing player's sequence, 0 without one.</summary>
    public long SYNO_TickLast => SYNO_GetPlaying?.SYNO_MidiFilePlayer?.SYNO_TickLast ?? 0;

    /// <summary>Duration of the playing player's sequence, zero without one.</summary>
    public TimeSpan SYNO_Duration => SYNO_GetPlaying?.SYNO_MidiFilePlayer?.SYNO_Duration ?? TimeSpan.Zero;

    /// <summary>Whether the playing player is paused; false without one.</summary>
    public bool SYNO_IsPaused => SYNO_GetPlaying?.SYNO_MidiFilePlayer?.SYNO_IsPaused ?? false;

    /// <summary>Whether a player is playing, fading in or fading out.</summary>
    public bool SYNO_IsPlaying
    {
        get
        {
            foreach (var s in Statuses())
                if (s.StatusPlayer != MidiListPlayerStatus.enStatusPlayer.Stopped) return true;
            return false;
        }
    }

    private bool HasPlayers => SYNO_MidiFilePlayer_1 is not null && SYNO_MidiFilePlayer_2 is not null;

    private MidiListPlayerStatus? FirstWith(MidiListPlayerStatus.enStatusPlayer status)
    {
        if (SYNO_MidiFilePlayer_1?.StatusPlayer == status) return SYNO_MidiFilePlayer_1;
        if (SYNO_MidiFilePlayer_2?.StatusPlayer == status) return SYNO_MidiFilePlayer_2;
        return null;
    }

    // Both states once the players are found, none before: looked through without an enumerator per call.
    private MidiListPlayerStatus[] Statuses() =>
        SYNO_MidiFilePlayer_1 is not { } a || SYNO_MidiFilePlayer_2 is not { } b ? []
        : _statuses is { } c && ReferenceEquals(c[0], a) && ReferenceEquals(c[1], b) ? c : (_statuses = [a, b]);

    private MidiListPlayerStatus[]? _statuses;

    private MidiListPlayerStatus? Other(MidiListPlayerStatus s) =>
        ReferenceEquals(s, SYNO_MidiFilePlayer_1) ? SYNO_MidiFilePlayer_2 : SYNO_MidiFilePlayer_1;
}
