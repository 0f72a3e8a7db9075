/*
 * Runs a MIDI player screen around one MidiFilePlayer component. Awake creates and configures it,
 * the first Update opens its audio output, and OnGUI draws three columns from its state, writing
 * clicks and slider moves straight back to it. The longer texts are not built while drawing:
 * Update calls RefreshTexts about ten times a second, and the drawing methods read the strings it
 * leaves in fields. The beat callback runs on the MIDI thread and shares _measure and _beat with
 * the main thread through volatile access. Recordings on disk are polled from Update and, when
 * something is still playing, wait in _recordingPending until the player has stopped.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Sorvane.Demo.App;
using Sorvane.Midi;
using Sorvane.Players;
using Sorvane.SoundFont;
using Sorvane.Synth;
using Tarvo.Gui;
using Tarvo.Rendering;
using Tarvo.Time;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// The MIDI file player: the MIDI list with search, transport, a seeking position slider, tempo, measure and beat as
/// they play, a piano roll of the file falling onto a keyboard, the output's meters, spectrum, oscilloscope and
/// graphs, a row per channel with its preset, notes and mute, and in a second tab speed, transpose, volume,
/// quantization, the SoundFont picker and the synthesizer's statistics.
/// </summary>
public sealed class MidiPlayerScreen : DemoScreen
{
    /// <summary>
    /// ListWidth and ChannelsWidth are upper limits, not fixed sizes: Columns clamps each side
    /// column between its minimum and that limit.
    /// </summary>
    private const float ListWidth = 320f, ChannelsWidth = 380f, Gap = 14f, PlayerMinWidth = 440f, ListMinWidth = 200f, ChannelsMinWidth = 230f;
    private const float LabelWidth = 84f, Padding = 28f;
    /// <summary>
    /// The position of a label is the value stored in SYNO_Quantization, so reordering this array
    /// would change what each choice sets.
    /// </summary>
    private static readonly string[] QuantizationLabels = ["Off", "1/4", "1/8", "1/12", "1/16", "1/20", "1/24"];
    private static readonly GuiStyle Small = new(FontSize: 15, TextColor: DemoTheme.Theme.TextDim);
    private static readonly GuiStyle Big = new(FontSize: 26, Bold: true);
    private static readonly GuiStyle ChannelStyle = new(FontSize: 15);
    private static readonly GuiStyle Notice = new(FontSize: 15, TextColor: Color.FromBytes(236, 190, 90), Wrap: true);
    private static readonly Color MeterTrack = Color.FromBytes(43, 47, 60), MeterMuted = Color.FromBytes(30, 33, 42);

    private const float MonitorMaxHeight = 420f, ListMinHeight = 220f;
    private static readonly string[] Tabs = ["Piano roll", "Settings"];

    private readonly SynthOutput _output = new();
    private readonly PianoRoll _roll = new();
    private readonly OutputMonitor _monitor = new();
    private int _tab;
    private readonly List<(string Path, string Label)> _recordings = [];
    /// <summary>
    /// Negative infinity makes the two-second wait in ListRecordings count as over, so the first
    /// Update scans at once; DrawList sets it again to force a new scan.
    /// </summary>
    private double _recordingsAt = double.NegativeInfinity;
    /// <summary>
    /// Path of the recording last started, or null once a list entry is selected. While it is set,
    /// no list row is highlighted and the title comes from this file name.
    /// </summary>
    private string? _recordingPlaying;
    /// <summary>
    /// Path of a recording waiting for the player to stop. Update checks it each frame and
    /// PlayRecording clears it.
    /// </summary>
    private string? _recordingPending;
    private readonly SoundFontPicker _soundFonts = new();
    /// <summary>
    /// The rows that pass the search. Each keeps the item's own Index, because its position here
    /// differs from the one in the full list once something is filtered out.
    /// </summary>
    private readonly List<(int Index, string Label)> _shown = [];
    private readonly string[] _channelLabels = new string[16];
    private readonly StringBuilder _sb = new();
    private MidiFilePlayer _player = null!;
    private string _search = "";
    /// <summary>
    /// Null differs from the empty search text, so the first DrawList always runs Filter.
    /// </summary>
    private string? _filteredFor;
    private int _listCount = -1;
    private Vector2 _listScroll;
    private Vector2 _channelScroll;
    private double _textAt = -1;
    private string _title = "";
    private string _time = "";
    private string _live = "";
    private string _stats = "";
    private string _voices = "";
    private string _listLabel = "";
    private bool _started;
    private bool _autoPlayed;
    private string _notice = "";
    /// <summary>
    /// The load that _usedChannels was computed from. Comparing references lets RefreshTexts scan
    /// all the events once per loaded file instead of at each refresh.
    /// </summary>
    private MidiLoad? _usedFor;
    private int _usedChannels;
    /// <summary>
    /// The index whose duration _previewMs holds. It starts at -1, so asking for index -1 returns
    /// the initial 0 without reading anything.
    /// </summary>
    private int _previewIndex = -1;
    private double _previewMs;
    /// <summary>
    /// _measure and _beat are written on the MIDI thread and read on the main thread, so both sides
    /// go through Volatile.
    /// </summary>
    private int _measure;
    private int _beat;

    /// <summary>The screen's file player.</summary>
    public MidiFilePlayer Player => _player;

    /// <inheritdoc/>
    protected override void Awake()
    {
        _player = gameObject.AddComponent<MidiFilePlayer>();
        SynthSetup.BeforeStart(_player);
        _player.SYNO_MidiAutoRestart = false;
        _player.OnEventStartPlayMidi += name =>
            Tarvo.Logging.Log.Info("Playing " + (string.IsNullOrEmpty(name) ? "a MIDI file" : name) + " (" + Format(_player.SYNO_DurationMS) + ")");
        // Called on the MIDI thread at each new beat: only two numbers are kept for the GUI.
        _player.OnBeatEvent += (_, _, measure, beat) =>
        {
            Volatile.Write(ref _measure, measure);
            Volatile.Write(ref _beat, beat);
        };
        // DrawChannels reads the Length of each label and may run before the first RefreshTexts,
        // so no entry may stay null.
        Array.Fill(_channelLabels, "");
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!_started)
        {
            // The player has run its Start (it comes before the first Update): now it can be given a stream.
            _started = true;
            SynthSetup.AfterStart(_player);
            _monitor.Attach(_player);
            _output.Open(_player);
            _soundFonts.Refresh();
        }
        // Tested on every frame until the SoundFont is loaded; the _autoPlayed flag then keeps
        // playback from being started a second time.
        if (!_autoPlayed && Shell is { AutoPlay: true } && RavoVedizeGlobal.SYNO_SoundFontLoaded)
        {
            _autoPlayed = true;
            _player.SYNO_Play();
        }
        double now = Clock.Current.RealtimeSinceStartup;
        _monitor.Update(now);
        // Handing over the current load on each Update lets the roll follow a change of file
        // without an event for it.
        _roll.Load(_player.SYNO_MidiLoaded);
        ListRecordings(now);
        // Second half of PlayRecording: the path it left behind is started in the first frame in
        // which the player no longer plays.
        if (_recordingPending is not null && !_player.SYNO_IsPlaying) PlayRecording(_recordingPending);
        if (now - _textAt >= 0.1)
        {
            _textAt = now;
            RefreshTexts();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // The monitor lets go of the player before the output closes, the same order SwitchMode
        // uses when it leaves core mode.
        _monitor.Detach();
        _output.Dispose();
    }

    // Core mode renders through the screen's own stream; per-voice mode plays every note as an engine audio source
    // through the engine mixer's stream. Only one of the two streams is open at a time.
    private void SwitchMode(bool perVoice)
    {
        // Playback stops before the mode flag and the streams change. Nothing below starts it
        // again, so the user has to press Play after a switch.
        _player.SYNO_Stop(true, 0);
        _player.SYNO_CorePlayer = !perVoice;
        if (perVoice)
        {
            _monitor.Detach();
            _output.Dispose();
            _player.CloseOboeStream();
        }
        else
        {
            // The engine's output is released before this screen's stream opens, which keeps the
            // rule that one stream is open at a time.
            _player.ReleaseEngineOutput();
            _player.InitOboe();
            _output.Open(_player);
            _monitor.Attach(_player);
        }
        Tarvo.Logging.Log.Info(perVoice ? "Per-voice mode: each note plays as an engine audio source" : "Core mode: the synthesizer renders every voice");
    }

    /// <summary>The output's meters, spectrum, oscilloscope and graphs.</summary>
    internal OutputMonitor Monitor => _monitor;

    /// <summary>The piano roll of the playing file.</summary>
    internal PianoRoll Roll => _roll;

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        (float list, float mid, float channels) = Columns(c.Width);
        DrawList(new GuiRect(c.X, c.Y, list, c.Height));
        DrawPlayer(new GuiRect(c.X + list + Gap, c.Y, mid, c.Height));
        DrawChannels(new GuiRect(c.X + c.Width - channels, c.Y, channels, c.Height));
    }

    /// <summary>
    /// Widths of the list, the player and the channels in <paramref name="width"/>: the player keeps its minimum and
    /// the side columns give way first, down to theirs.
    /// </summary>
    internal static (float List, float Player, float Channels) Columns(float width)
    {
        // The sides share what the player's 440 and two gaps leave, but never less than 200 + 230.
        // At width 1000 that is 532: list 239.4, channels 292.6, player 440. Below 898 both sides
        // stay at their minimum and the player takes the rest, 342 at width 800.
        float sides = MathF.Max(ListMinWidth + ChannelsMinWidth, width - PlayerMinWidth - 2 * Gap);
        // The list takes 45 % of the sides and the channels what it leaves. At width 1280 the
        // sides are 812: the list is cut from 365.4 to 320, the channels from 492 to 380, and the
        // player grows to 552.
        float list = Math.Clamp(sides * 0.45f, ListMinWidth, ListWidth);
        float channels = Math.Clamp(sides - list, ChannelsMinWidth, ChannelsWidth);
        return (list, width - list - channels - 2 * Gap, channels);
    }

    private void DrawList(GuiRect r)
    {
        // A list that does not exist yet is treated as empty, so the screen draws before the
        // library is ready.
        List<SYNOListItem?> list = RavoVedizeGlobal.SYNO_ListMidi ?? [];
        // The count stands in for a change of the list itself; comparing it with the text avoids
        // filtering on every draw.
        if (_filteredFor != _search || _listCount != list.Count)
        {
            Filter(list);
            // Recordings are filtered by the same search text, so the next Update has to scan them
            // again.
            _recordingsAt = double.NegativeInfinity;
        }
        Gui.BeginArea(r);
        Gui.BeginHorizontal();
        Gui.Label("MIDI files", GuiStyle.Heading);
        Gui.Label(_listLabel, Small);
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        Gui.Label("Search", Small, 56);
        _search = Gui.TextField(_search, r.Width - 28 - 66);
        Gui.EndHorizontal();
        // Below the list, as much of the output monitor as leaves the list its minimum.
        float monitor = Math.Clamp(Gui.AvailableHeight - ListMinHeight - 40, 0, MonitorMaxHeight);
        // A monitor under 90 is dropped altogether: with 340 available it would be 80, so the list
        // gets that room instead.
        if (monitor < 90) monitor = 0;
        // The 36 held back leaves room for the heading between list and monitor: 700 available and
        // a monitor of 420 give the list 244.
        _listScroll = Gui.BeginScrollView(_listScroll, 0, monitor > 0 ? Gui.AvailableHeight - monitor - 36 : 0);
        int current = _player.SYNO_MidiIndex;
        foreach ((int index, string label) in _shown)
        {
            // A recording is played from bytes, not through the list index, so the row at that
            // index must not look selected meanwhile. Select runs inside this enumeration and must
            // leave _shown unchanged.
            if (Gui.Selectable(label, index == current && _recordingPlaying is null)) Select(index);
        }
        if (_shown.Count == 0) Gui.Label(list.Count == 0 ? "No MIDI file in the app's resources" : "Nothing matches", Small);
        if (_recordings.Count > 0)
        {
            Gui.Space(6);
            Gui.Label("Recordings", Small);
            // A click calls PlayRecording inside this enumeration, so that method must not change
            // _recordings; ListRecordings, which rebuilds it, runs from Update.
            foreach ((string path, string label) in _recordings)
                if (Gui.Selectable(label, path == _recordingPlaying)) PlayRecording(path);
        }
        Gui.EndScrollView();
        if (monitor > 0)
        {
            Gui.Label("Output", GuiStyle.Heading);
            _monitor.Draw(Gui, Gui.Reserve(r.Width - Padding, MathF.Max(0, Gui.AvailableHeight - 4)));
        }
        Gui.EndArea();
    }

    private void DrawPlayer(GuiRect r)
    {
        Gui.BeginArea(r);
        Gui.Label(_title, Big, r.Width - 28);
        Gui.BeginHorizontal();
        if (Gui.Button("Previous", 0, 40)) _player.SYNO_Previous();
        // Paused counts as not playing here, so the button then reads Play and calls SYNO_Play.
        bool playing = _player.SYNO_IsPlaying && !_player.SYNO_IsPaused;
        Gui.Color = playing ? Color.White : DemoTheme.Accent;
        if (Gui.Button(playing ? "Pause" : "Play", 90, 40))
        {
            if (playing) _player.SYNO_Pause();
            else _player.SYNO_Play();
        }
        // Gui.Color stays in force until it is set again, so it goes back to white or the
        // following controls would be tinted.
        Gui.Color = Color.White;
        if (Gui.Button("Stop", 0, 40)) _player.SYNO_Stop();
        if (Gui.Button("Replay", 0, 40)) _player.SYNO_RePlay();
        if (Gui.Button("Next", 0, 40)) _player.SYNO_Next();
        Gui.EndHorizontal();
        bool perVoice = Gui.Toggle(!_player.SYNO_CorePlayer, "Per-voice mode: each note an engine sound");
        // The toggle shows the opposite of SYNO_CorePlayer, so the two are equal just when the
        // user has flipped it. In core mode it is drawn false; a click returns true, which equals
        // SYNO_CorePlayer, and SwitchMode(true) follows.
        if (perVoice == _player.SYNO_CorePlayer) SwitchMode(perVoice);

        float duration = _player.SYNO_DurationMS;
        // Math.Clamp throws when its upper bound is below the lower one, so a negative duration is
        // raised to 0 first.
        float position = (float)Math.Clamp(_player.SYNO_Position, 0, Math.Max(0, duration));
        // The slider's range is at least 1 ms, which keeps it from being empty while no file has a
        // duration.
        float moved = Gui.Slider(position, 0, Math.Max(1, duration), r.Width - 28, "");
        // The slider returns its input when untouched. Writing that back on every draw would seek
        // constantly, so a move must exceed 1 ms, and without a duration there is nothing to seek
        // in.
        if (Math.Abs(moved - position) > 1 && duration > 0) _player.SYNO_Position = moved;
        Gui.Label(_time, Small);
        Gui.Label(_live);
        Gui.BeginHorizontal();
        for (int t = 0; t < Tabs.Length; t++)
        {
            Gui.Color = t == _tab ? DemoTheme.Accent : Color.White;
            if (Gui.Button(Tabs[t], 0, 32)) _tab = t;
        }
        Gui.Color = Color.White;
        Gui.EndHorizontal();
        // Height kept free for the two statistics lines, 52, or 96 with the notice. The Space
        // after the tab's content uses it to push these lines to the bottom.
        float stats = 52 + (_notice.Length > 0 ? 44 : 0);
        if (_tab == 0) DrawRoll(r.Width - Padding, Gui.AvailableHeight - stats);
        else DrawSettings(r.Width);
        Gui.Space(Math.Max(0, Gui.AvailableHeight - stats));
        Gui.Label(_voices, GuiStyle.Mono);
        Gui.Label(_stats, GuiStyle.Mono);
        if (_notice.Length > 0) Gui.Label(_notice, Notice, r.Width - Padding);
        Gui.EndArea();
    }

    // The notes falling onto seven octaves of keys; the top edge of the keys is the play-head.
    private void DrawRoll(float width, float height)
    {
        // Below 70 there is no room for both keys and notes, so nothing is reserved; this also
        // catches a negative height left over by DrawPlayer.
        if (height < 70) return;
        GuiRect area = Gui.Reserve(width, height);
        // The keys take 22 % of the height, kept between 28 and 64: a height of 200 gives 44, 100
        // gives 28 and 400 gives 64. The roll gets the rest less a gap of 2, so 154 at a height of
        // 200.
        float keys = MathF.Min(64, MathF.Max(28, area.Height * 0.22f));
        var roll = new GuiRect(area.X, area.Y, area.Width, area.Height - keys - 2);
        var piano = new PianoLayout(new GuiRect(area.X, area.Y + area.Height - keys, area.Width, keys), 24, 7);
        _roll.Draw(Gui, roll, piano, PlayHead(), AudibleChannels());
    }

    private void DrawSettings(float width)
    {
        Gui.Space(4);
        // Two label-and-control pairs per row, sharing the column's width.
        float control = MathF.Max(90, (width - Padding - 2 * LabelWidth - 40) / 2);
        Gui.BeginHorizontal();
        Gui.Label("Speed", null, LabelWidth);
        float speed = Gui.Slider(_player.SYNO_Speed, 0.1f, 5f, control, "x %.2f");
        // Settings are written when the slider really differs from the player's value, so an
        // untouched slider does not set them on every draw.
        if (Math.Abs(speed - _player.SYNO_Speed) > 1e-4f) _player.SYNO_Speed = speed;
        Gui.Label("Volume", null, LabelWidth);
        float volume = Gui.Slider(_player.SYNO_Volume, 0f, 1f, control);
        if (Math.Abs(volume - _player.SYNO_Volume) > 1e-4f) _player.SYNO_Volume = volume;
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        Gui.Label("Transpose", null, LabelWidth);
        float transpose = Gui.Slider(_player.SYNO_Transpose, -24, 24, control, "%.0f");
        // The slider is continuous but the setting is a whole number. Comparing after rounding
        // means that dragging from 3.0 to 3.4 writes nothing, while 3.6 sets 4.
        if ((int)MathF.Round(transpose) != _player.SYNO_Transpose) _player.SYNO_Transpose = (int)MathF.Round(transpose);
        Gui.Label("Quantize", null, LabelWidth);
        int q = Gui.DropDown(_player.SYNO_Quantization, QuantizationLabels, control);
        // A negative result is not a choice and must not reach the player as an index.
        if (q != _player.SYNO_Quantization && q >= 0) _player.SYNO_Quantization = q;
        Gui.EndHorizontal();
        Gui.Separator();
        _soundFonts.Draw(Gui, width - 28);
        // The graphs come last and give way first: they are drawn if more than 150 is left under
        // the SoundFont picker.
        if (Gui.AvailableHeight > 150)
        {
            Gui.Space(6);
            _monitor.DrawGraphs(Gui, Gui.Reserve(width - Padding, 56));
        }
    }

    /// <summary>Where the music is, ms: the sequencer's own tick while it plays (it moves every block), else the last event played.</summary>
    private double PlayHead()
    {
        MidiLoad? load = _player.SYNO_MidiLoaded;
        // The pattern fails for a missing load as well as for a missing tempo map, so load is not
        // null where its tick is read.
        if (_player.SYNO_IsPlaying && load?.SYNO_CurrentTempoMap is { } tempo) return tempo.CalculateTime(load.SYNO_TickPlayer);
        return _player.SYNO_Position;
    }

    private int AudibleChannels()
    {
        SYNOChannels? channels = _player.SYNO_Channels;
        // Bit i stands for channel i. A channel that does not exist yet counts as audible, as in
        // DrawChannels, so without channels the mask is 0xFFFF; with just index 9 muted it is
        // 0xFDFF.
        int mask = 0;
        for (int i = 0; i < 16; i++)
            if (channels?[i]?.Enable ?? true) mask |= 1 << i;
        return mask;
    }

    private void DrawChannels(GuiRect r)
    {
        Gui.BeginArea(r);
        Gui.Label("Channels", GuiStyle.Heading);
        _channelScroll = Gui.BeginScrollView(_channelScroll);
        SYNOChannels? channels = _player.SYNO_Channels;
        for (int i = 0; i < 16; i++)
        {
            SYNOChannel? ch = channels?[i];
            Gui.BeginHorizontal();
            bool enabled = ch?.Enable ?? true;
            float meter = 56;
            // Until RefreshTexts has filled the label, the bare channel name is shown. The toggle
            // takes the row less 116 for the meter and spacing, but at least 120: 264 in a column
            // of 380.
            bool now = Gui.Toggle(enabled, _channelLabels[i].Length == 0 ? ChannelName(i) : _channelLabels[i], MathF.Max(120, r.Width - meter - 60));
            // Without a channel object there is nowhere to store the choice, so the toggle falls
            // back to enabled on the next draw.
            if (ch is not null && now != enabled) ch.Enable = now;
            // A muted channel's meter goes dark: it is heard no more, whatever it is sent.
            GuiRect m = Gui.Reserve(meter, 30);
            var bar = new GuiRect(m.X, m.Y + 9, m.Width, 12);
            Gui.FillRect(bar, now ? MeterTrack : MeterMuted, 4);
            int notes = now ? ch?.NoteCount ?? 0 : 0;
            // Six sounding notes fill the bar: three fill 28 of its 56, nine still fill 56.
            if (notes > 0) Gui.FillRect(new GuiRect(bar.X, bar.Y, bar.Width * Math.Min(1f, notes / 6f), bar.Height), PianoRoll.ChannelColors[i], 4);
            Gui.EndHorizontal();
        }
        Gui.EndScrollView();
        Gui.EndArea();
    }

    /// <summary>The generator's recordings, newest first, looked for again every two seconds.</summary>
    private void ListRecordings(double now)
    {
        if (now - _recordingsAt < 2) return;
        // Marked before the scan, so a folder that cannot be read is tried again after two seconds
        // and not on every frame.
        _recordingsAt = now;
        string folder = MidiLibraryScreen.RecordingsFolder;
        // Cleared before the folder is checked, so recordings vanish from the list when the folder
        // does.
        _recordings.Clear();
        try
        {
            if (!Directory.Exists(folder)) return;
            string needle = _search.Trim();
            // Sorted by path, not by file date, so newest first holds as far as the names sort by
            // time. The sort reads the whole folder before the first row is added, so a failure
            // while listing leaves the list empty.
            foreach (string file in Directory.EnumerateFiles(folder, "*.mid").OrderDescending(StringComparer.Ordinal))
            {
                string label = Path.GetFileNameWithoutExtension(file);
                if (needle.Length == 0 || label.Contains(needle, StringComparison.OrdinalIgnoreCase)) _recordings.Add((file, label));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Tarvo.Logging.Log.Warning("The recordings of " + folder + " cannot be listed: " + ex.Message);
        }
    }

    private void PlayRecording(string path)
    {
        // Called twice when something plays: the first call stops the player and remembers the
        // path, then Update calls again once playback has ended. Another click in between replaces
        // the remembered path.
        if (_player.SYNO_IsPlaying)
        {
            // The recording starts once the player has let go of what it plays.
            _player.SYNO_Stop();
            _recordingPending = path;
            return;
        }
        // Cleared before the read, or Update would try an unreadable file again on every frame.
        _recordingPending = null;
        try
        {
            // Read before _recordingPlaying is set, so a failed read leaves the title and the
            // highlighted row as they were.
            byte[] bytes = File.ReadAllBytes(path);
            _recordingPlaying = path;
            _player.SYNO_Play(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Tarvo.Logging.Log.Warning("The recording " + path + " cannot be read: " + ex.Message);
        }
    }

    private void Select(int index)
    {
        // Both paths are dropped, or a recording still waiting would start over the entry chosen
        // here.
        _recordingPlaying = null;
        _recordingPending = null;
        if (_player.SYNO_IsPlaying) _player.SYNO_SwitchMidiWithDelay(index, null);
        else
        {
            // The index has to be set before SYNO_Play, which is given no file of its own.
            _player.SYNO_MidiIndex = index;
            _player.SYNO_Play();
        }
    }

    private void Filter(List<SYNOListItem?> list)
    {
        _filteredFor = _search;
        _listCount = list.Count;
        _shown.Clear();
        // Trimmed, so a search of just spaces shows the full list.
        string needle = _search.Trim();
        foreach (SYNOListItem? item in list)
        {
            if (item is null) continue;
            if (needle.Length > 0 && !item.Label.Contains(needle, StringComparison.OrdinalIgnoreCase)) continue;
            _shown.Add((item.Index, item.Label));
        }
        // Shows "120" when nothing is hidden and "7 of 120" otherwise.
        _listLabel = _shown.Count == list.Count
            ? list.Count.ToString(CultureInfo.InvariantCulture)
            : _shown.Count.ToString(CultureInfo.InvariantCulture) + " of " + list.Count.ToString(CultureInfo.InvariantCulture);
    }

    private void RefreshTexts()
    {
        MidiFilePlayer p = _player;
        // The title is tried in order: the recording's file name, the player's own name, the label
        // in the list, then a fixed text.
        string? name = _recordingPlaying is not null ? Path.GetFileNameWithoutExtension(_recordingPlaying) : p.SYNO_MidiName;
        if (string.IsNullOrEmpty(name))
        {
            List<SYNOListItem?>? list = RavoVedizeGlobal.SYNO_ListMidi;
            int index = p.SYNO_MidiIndex;
            name = list is not null && index >= 0 && index < list.Count ? list[index]?.Label : null;
        }
        _title = string.IsNullOrEmpty(name) ? "No MIDI selected" : name;
        MidiLoad? load = p.SYNO_MidiLoaded;
        // The player's duration is used once it has one; until then the selected file is read by
        // PreviewDuration.
        double duration = p.SYNO_DurationMS > 0 ? p.SYNO_DurationMS : PreviewDuration(p.SYNO_MidiIndex);
        _time = Format(p.SYNO_Position) + " / " + Format(duration) + (p.SYNO_IsPaused ? "   paused" : p.SYNO_IsPlaying ? "   playing" : "   stopped");
        if (!ReferenceEquals(load, _usedFor))
        {
            _usedFor = load;
            _usedChannels = UsedChannels(load);
        }
        _live = load is null
            ? "Tempo -   Measure -   Beat -"
            : string.Create(CultureInfo.InvariantCulture, $"<b>Tempo</b> {p.SYNO_Tempo:0.0} bpm   <b>Measure</b> {Math.Max(load.SYNO_CurrentMeasure, Volatile.Read(ref _measure))}   <b>Beat</b> {Math.Max(load.SYNO_CurrentBeat, Volatile.Read(ref _beat))}");
        SYNOChannels? channels = p.SYNO_Channels;
        for (int i = 0; i < 16; i++)
        {
            // A channel the piece never plays a note on shows a dash, not the preset it would have.
            string preset = (_usedChannels & (1 << i)) == 0 ? "\u2014" : channels?[i]?.PresetName ?? "";
            _channelLabels[i] = ChannelName(i) + (preset.Length > 0 ? "  " + preset : "");
        }
        _sb.Clear();
        _voices = string.Create(CultureInfo.InvariantCulture, $"Voices: {p.SYNO_StatVoiceCountActive} active, {p.SYNO_StatVoiceCountFree} free, {p.SYNO_StatVoicePlayed} played");
        _sb.Append(CultureInfo.InvariantCulture, $"DSP load {p.StatDspLoadAVG:0.0} %   ");
        // Left out while the count is zero, so the words appear only after a failure.
        if (p.AudioFailureCount > 0) _sb.Append(CultureInfo.InvariantCulture, $"{p.AudioFailureCount} audio failures   ");
        // The driver SDL really opened, not the stream's nominal engine: that is what the user hears, or does not.
        string? driver = Sorvane.Binding.AudioBackend.OutputDriver(out bool fallback);
        string through = driver is null ? "" : driver + ", ";
        // In per-voice mode the line describes the engine's mixer. In core mode it describes this
        // screen's stream if there is one, else the player's own StreamInfo, else the problem that
        // kept the output from opening.
        if (!p.SYNO_CorePlayer)
        {
            var engine = Sorvane.Platform.EngineAudioOutput.Current?.Stream;
            _sb.Append(engine is null ? "audio: per-voice, no engine output yet"
                : "per-voice: engine mixer, " + Tarvo.Audio.AudioMixer.Current.PlayingCount.ToString(CultureInfo.InvariantCulture) + " sources");
        }
        else _sb.Append(_output.Stream is null
            ? (p.StreamInfo is null ? _output.Problem ?? "no audio output" : "audio: " + through + p.OutputRate.ToString(CultureInfo.InvariantCulture) + " Hz, " + p.StreamInfo.LatencyMs.ToString("0.0", CultureInfo.InvariantCulture) + " ms")
            : "audio: " + through + _output.Stream.SampleRate + " Hz, " + _output.Stream.State + ", " + _output.Blocks + " blocks");
        _stats = _sb.ToString();
        // Emptied as soon as the driver is no longer a fallback; DrawPlayer reserves room for it
        // by its length.
        _notice = fallback ? "No sound device could be opened: the music plays on SDL's silent dummy driver. Check SDL_AUDIODRIVER and the system's sound setup." : "";
    }

    /// <summary>The channels (bit per channel) with at least one note in <paramref name="load"/>.</summary>
    private static int UsedChannels(MidiLoad? load)
    {
        // A missing load has no events and gives 0, so every channel then shows a dash. Notes on
        // channels 0 and 9 give 1 + 512 = 513.
        int mask = 0;
        foreach (SYNOEvent e in load?.SYNO_MidiEvents ?? [])
            if (e.Command == SYNOCommand.NoteOn && e.Channel is >= 0 and < 16) mask |= 1 << e.Channel;
        return mask;
    }

    /// <summary>The duration of the list's MIDI <paramref name="index"/> before it plays, read once per selection.</summary>
    private double PreviewDuration(int index)
    {
        // A file that failed to load is remembered as 0 too, so it is not read again at each
        // refresh while it stays selected.
        if (index == _previewIndex) return _previewMs;
        // Until the list is there, there is nothing to read yet: ask again next time.
        if (index < 0 || index >= (RavoVedizeGlobal.SYNO_ListMidi?.Count ?? 0)) return 0;
        _previewIndex = index;
        // A load of its own, so reading ahead leaves the player's loaded file alone.
        var load = new MidiLoad();
        _previewMs = load.SYNO_Load(index) ? load.SYNO_DurationMS : 0;
        return _previewMs;
    }

    /// <summary>
    /// Channels count from 0 in the code and from 1 on screen, so index 9 reads "10 drums".
    /// </summary>
    private static string ChannelName(int i) => (i + 1).ToString("00", CultureInfo.InvariantCulture) + (i == 9 ? " drums" : "");

    private static string Format(double ms)
    {
        // Written as a negation so that NaN, for which every comparison is false, is caught along
        // with zero and negative times.
        if (!(ms > 0)) return "0:00";
        var t = TimeSpan.FromMilliseconds(ms);
        // Fractions of a second are cut, not rounded: 61,900 ms gives "1:01" and 3,725,000 ms
        // gives "1:02:05".
        return t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : t.ToString(@"m\:ss", CultureInfo.InvariantCulture);
    }
}
