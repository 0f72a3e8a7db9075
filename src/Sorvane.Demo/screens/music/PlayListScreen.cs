/*
 * Creates two file players and a list player in Awake, opens the output and fills the list on the
 * first Update, then draws the controls in OnGUI and turns clicks straight into calls on the list
 * player. The list player holds the items and the playback state; the screen adds the selection,
 * the scroll positions and cached strings. Those strings have two paths: Update refreshes the
 * player and hand-over texts on a timer, while DrawList rebuilds the item labels when a stamp of
 * the list no longer matches.
 */
using System.Globalization;
using System.Numerics;
using Sorvane.Demo.App;
using Sorvane.Midi;
using Sorvane.Players;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Gui;
using Tarvo.Rendering;
using Tarvo.Time;
using static Sorvane.Players.MidiListPlayerStatus;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// A play list of the app's MIDI files played by the list player: pick files into the list, reorder and select them,
/// set the overlap and where the hand-over lands, and watch both file players cross-fade from one piece to the next.
/// </summary>
public sealed class PlayListScreen : DemoScreen
{
    private const float FilesWidth = 300f, Gap = 14f;
    /// <summary>
    /// Indexed by the numeric value of MidiListTransition, which DrawList casts both ways, so the
    /// order must follow the enum.
    /// </summary>
    private static readonly string[] TransitionLabels = ["As soon as due", "On the next beat", "On the next bar line"];
    private static readonly GuiStyle Small = new(FontSize: 15, TextColor: DemoTheme.Theme.TextDim);
    private static readonly GuiStyle Big = new(FontSize: 22, Bold: true);
    /// <summary>
    /// Built once so that the fade bars need no number formatting while drawing; the index is the
    /// percentage itself, 0 to 100.
    /// </summary>
    private static readonly string[] Percent = [.. Enumerable.Range(0, 101).Select(p => p.ToString(CultureInfo.InvariantCulture) + " %")];

    /// <summary>
    /// Owned by the screen: opened over both players in the first Update and disposed in OnDestroy.
    /// </summary>
    private readonly SynthOutput _output = new();
    private readonly MidiFilePlayer[] _players = new MidiFilePlayer[2];
    private readonly string[] _playerText = ["", ""];
    private readonly List<string> _itemLabels = [];
    private MidiListPlayer _list = null!;
    private Vector2 _filesScroll, _listScroll;
    /// <summary>
    /// Index of the highlighted row, -1 for none; it is separate from the list player's play index.
    /// </summary>
    private int _selected = -1;
    private string _handOver = "";
    /// <summary>
    /// Real time of the last text refresh; starting below zero makes the first Update refresh at
    /// once.
    /// </summary>
    private double _textAt = -1;
    /// <summary>
    /// Stamp of the list that the labels were built from; Move sets it to -1 to force a rebuild.
    /// </summary>
    private int _labelsFor = -1;
    private bool _started;

    /// <summary>The screen's list player.</summary>
    public MidiListPlayer List => _list;

    /// <inheritdoc/>
    protected override void Awake()
    {
        for (int i = 0; i < 2; i++)
        {
            var child = new GameObject("List player " + (i + 1));
            child.Transform.SetParent(Transform);
            var p = child.AddComponent<MidiFilePlayer>();
            SynthSetup.BeforeStart(p);
            // Both players sound through the screen's one stream.
            p.SYNO_OwnStream = false;
            // A finished file must not start over by itself, since the list player decides what
            // follows.
            p.SYNO_MidiAutoRestart = false;
            _players[i] = p;
        }
        _list = gameObject.AddComponent<MidiListPlayer>();
        _list.SYNO_OverlayTimeMS = 3000;
        _list.SYNO_Volume = 0.5f;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!_started)
        {
            _started = true;
            foreach (var p in _players) SynthSetup.AfterStart(p);
            _output.Open(_players);
            // A first list to start from: the first three files of the app.
            var files = RavoVedizeGlobal.SYNO_ListMidi;
            // Null entries are skipped, not replaced, so fewer than three items may be added.
            if (files is not null)
                for (int i = 0; i < Math.Min(3, files.Count); i++)
                    if (files[i] is { } item) _list.SYNO_AddMidi(item.Label, 0, 0);
            // Comes after the items are added, so that there is something to play.
            if (Shell is { AutoPlay: true }) _list.SYNO_Play();
        }
        double now = Clock.Current.RealtimeSinceStartup;
        // Limits the string building in RefreshTexts to about ten times a second, however high the
        // frame rate.
        if (now - _textAt >= 0.1)
        {
            _textAt = now;
            RefreshTexts();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => _output.Dispose();

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        DrawFiles(new GuiRect(c.X, c.Y, FilesWidth, c.Height));
        float x = c.X + FilesWidth + Gap, w = c.Width - FilesWidth - Gap;
        DrawList(new GuiRect(x, c.Y, w, c.Height));
    }

    private void DrawFiles(GuiRect r)
    {
        Gui.BeginArea(r);
        Gui.Label("MIDI files", GuiStyle.Heading);
        Gui.Label("Click a file to add it to the play list.", Small, r.Width - 28);
        _filesScroll = Gui.BeginScrollView(_filesScroll);
        foreach (SYNOListItem? item in RavoVedizeGlobal.SYNO_ListMidi ?? [])
        {
            if (item is null) continue;
            if (Gui.Selectable("+  " + item.Label, false)) _list.SYNO_AddMidi(item.Label, 0, 0);
        }
        Gui.EndScrollView();
        Gui.EndArea();
    }

    private void DrawList(GuiRect r)
    {
        var items = _list.SYNO_PlayList ?? [];
        // Compared at each draw, so additions and removals are noticed wherever they were made,
        // without any notification.
        if (_labelsFor != ListStamp(items)) BuildLabels(items);
        Gui.BeginArea(r);
        Gui.BeginHorizontal();
        if (Gui.Button("Play", 80, 36)) _list.SYNO_Play();
        if (Gui.Button("Previous", 0, 36)) _list.SYNO_Previous();
        if (Gui.Button("Next", 0, 36)) _list.SYNO_Next();
        if (_list.SYNO_IsPaused ? Gui.Button("Resume", 0, 36) : Gui.Button("Pause", 0, 36))
        {
            if (_list.SYNO_IsPaused) _list.SYNO_UnPause();
            else _list.SYNO_Pause();
        }
        if (Gui.Button("Stop", 0, 36)) _list.SYNO_Stop();
        _list.SYNO_MidiLoop = Gui.Toggle(_list.SYNO_MidiLoop, "Loop the list");
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        Gui.Label("Overlap", null, 70);
        // Snaps to steps of 100 ms: 2960 becomes 29.6, rounds to 30 and is stored as 3000.
        _list.SYNO_OverlayTimeMS = MathF.Round(Gui.Slider(_list.SYNO_OverlayTimeMS, 0, 10000, 200, "%.0f ms") / 100f) * 100f;
        Gui.Label("Hand over", null, 84);
        int t = Gui.DropDown((int)_list.SYNO_Transition, TransitionLabels, 200);
        // A negative result is no valid choice and leaves the transition as it was.
        if (t >= 0) _list.SYNO_Transition = (MidiListTransition)t;
        Gui.EndHorizontal();
        Gui.Label(_handOver, Small, r.Width - 28);
        Gui.Separator();

        for (int i = 0; i < 2; i++) DrawPlayer(i, r.Width - 28);
        Gui.Separator();

        Gui.BeginHorizontal();
        Gui.Label("Play list", GuiStyle.Heading);
        // Guards the row buttons against no selection and against an index past the end. The
        // buttons below test it after Gui.Button, so that they are drawn even when it is false.
        bool has = _selected >= 0 && _selected < items.Count;
        if (Gui.Button("Up") && has && _selected > 0) Move(items, _selected, -1);
        if (Gui.Button("Down") && has && _selected < items.Count - 1) Move(items, _selected, +1);
        if (Gui.Button("Play this") && has) _list.SYNO_PlayIndex = _selected;
        if (Gui.Button("Remove") && has)
        {
            _list.SYNO_RemoveMidiAt(_selected);
            // Keeps the index in range: with 2 selected and two items left it becomes 1, and with
            // none left it becomes -1.
            _selected = Math.Min(_selected, items.Count - 1);
        }
        if (Gui.Button("Clear"))
        {
            _list.SYNO_NewList();
            _selected = -1;
        }
        Gui.EndHorizontal();
        _listScroll = Gui.BeginScrollView(_listScroll);
        // Bounded by both counts because a button above may have changed the list after the labels
        // were built; they catch up at the next draw.
        for (int i = 0; i < items.Count && i < _itemLabels.Count; i++)
        {
            Gui.BeginHorizontal();
            items[i].Selected = Gui.Toggle(items[i].Selected, "", 30);
            // Saved and put back so that the accent colours only the row being played.
            Color was = Gui.Color;
            if (i == _list.SYNO_PlayIndex && _list.SYNO_IsPlaying) Gui.Color = DemoTheme.Accent;
            if (Gui.Selectable(_itemLabels[i], i == _selected)) _selected = i;
            Gui.Color = was;
            Gui.EndHorizontal();
        }
        if (items.Count == 0) Gui.Label("The play list is empty: add files from the list on the left.", Small);
        Gui.EndScrollView();
        Gui.EndArea();
    }

    private void DrawPlayer(int i, float width)
    {
        MidiListPlayerStatus? s = StatusOf(i);
        Gui.BeginHorizontal();
        Gui.Label("Player " + (i + 1).ToString(CultureInfo.InvariantCulture), Big, 110);
        // The fade bar takes a fifth of the row, so the role, name and time keep their room in a narrow window.
        float bar = Math.Clamp(width * 0.2f, 100f, 220f);
        // Takes what the name, the bar and 16 pixels of spacing leave: a width of 800 gives a bar
        // of 160 and a text of 514.
        Gui.Label(_playerText[i], null, width - 110 - bar - 16);
        // The clamp keeps the index inside Percent; a volume of 0.756 shows "76 %". A player
        // without a status gets an empty bar with no text.
        Gui.ProgressBar(s?.PctVolume ?? 0, s is null ? "" : Percent[(int)MathF.Round(Math.Clamp(s.PctVolume, 0f, 1f) * 100)], bar, 22);
        Gui.EndHorizontal();
    }

    /// <summary>
    /// Matches by reference instead of assuming that the list player's first slot holds the first
    /// player, so each row stays with its own player. Null when neither slot holds it.
    /// </summary>
    private MidiListPlayerStatus? StatusOf(int i) =>
        ReferenceEquals(_list.SYNO_MidiFilePlayer_1?.SYNO_MidiFilePlayer, _players[i]) ? _list.SYNO_MidiFilePlayer_1
        : ReferenceEquals(_list.SYNO_MidiFilePlayer_2?.SYNO_MidiFilePlayer, _players[i]) ? _list.SYNO_MidiFilePlayer_2 : null;

    /// <summary>
    /// Swaps an item with its neighbour; the caller must have checked that both indices are in
    /// range.
    /// </summary>
    private void Move(List<SYNO_MidiPlayItem> items, int from, int step)
    {
        int to = from + step;
        (items[from], items[to]) = (items[to], items[from]);
        _list.SYNO_ReIndexMidi();
        // The play index follows the piece, not the position: moving item 2 up while it plays
        // changes 2 to 1, and if item 1 was playing it becomes 2. This writes playIndex, whereas
        // "Play this" assigns SYNO_PlayIndex to start an item.
        if (_list.SYNO_PlayIndex == from) _list.playIndex = to;
        else if (_list.SYNO_PlayIndex == to) _list.playIndex = from;
        _selected = to;
        // Swapping two items of the same name leaves the stamp unchanged although their durations
        // may differ, so the rebuild is forced.
        _labelsFor = -1;
    }

    /// <summary>
    /// Combines the count and the names in order, so a swap of different names changes the result
    /// as well. String hashes differ between runs, so the value is only good for comparing within
    /// one.
    /// </summary>
    private static int ListStamp(List<SYNO_MidiPlayItem> items)
    {
        int h = items.Count;
        foreach (var item in items) h = h * 31 + (item.MidiName?.GetHashCode(StringComparison.Ordinal) ?? 0);
        return h;
    }

    private void BuildLabels(List<SYNO_MidiPlayItem> items)
    {
        _labelsFor = ListStamp(items);
        _itemLabels.Clear();
        for (int i = 0; i < items.Count; i++)
            _itemLabels.Add((i + 1).ToString(CultureInfo.InvariantCulture) + ".  " + items[i].MidiName + "   " + Format(items[i].RealDurationMs));
    }

    private void RefreshTexts()
    {
        for (int i = 0; i < 2; i++)
        {
            MidiListPlayerStatus? s = StatusOf(i);
            MidiFilePlayer p = _players[i];
            // No status and a stopped one read the same to the user: the player is available.
            if (s is null || s.StatusPlayer == enStatusPlayer.Stopped) _playerText[i] = "free";
            else
            {
                string role = s.StatusPlayer switch
                {
                    enStatusPlayer.Starting => "fading in",
                    enStatusPlayer.Ending => "fading out",
                    _ => "playing",
                };
                _playerText[i] = role + "   " + p.SYNO_MidiName + "   " + Format(MidiListPlayer.PlayingTime(p)) + " / " + Format(p.SYNO_DurationMS);
            }
        }
        MidiListPlayerStatus? playing = _list.SYNO_GetPlaying;
        var items = _list.SYNO_PlayList;
        // A missing or empty list counts as being at its last item, which also keeps the text from
        // promising a next piece.
        bool last = items is null || _list.SYNO_PlayIndex >= items.Count - 1;
        if (playing?.SYNO_MidiFilePlayer is { } current)
        {
            // Time until the overlap begins: an end at 180000 with an overlap of 3000 and 170000
            // played leaves 7000, shown as "0:07". It can drop below zero once the hand-over is
            // due, hence the floor of zero below.
            double left = playing.EndAt - _list.SYNO_OverlayTimeMS - MidiListPlayer.PlayingTime(current);
            _handOver = last && !_list.SYNO_MidiLoop
                ? "Last item of the list: it plays to its end."
                : "Next piece in " + Format(Math.Max(0, left)) + (_list.SYNO_Transition == MidiListTransition.Immediate ? "" : ", then on the " + (_list.SYNO_Transition == MidiListTransition.NextBar ? "next bar line" : "next beat"));
        }
        else _handOver = _list.SYNO_IsPlaying ? "Fading in..." : "Stopped. Press Play to start the list.";
    }

    private static string Format(double ms)
    {
        // Written as a negation so that NaN is caught along with zero and negatives;
        // TimeSpan.FromMilliseconds would throw on it.
        if (!(ms > 0)) return "0:00";
        var t = TimeSpan.FromMilliseconds(ms);
        // Part seconds are cut, not rounded: 59900 gives "0:59" and 185000 gives "3:05".
        return t.ToString(@"m\:ss", CultureInfo.InvariantCulture);
    }
}
