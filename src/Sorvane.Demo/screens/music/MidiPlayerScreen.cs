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
/// The MIDI file player: the MIDI list with search, transport, a seeking position slider, speed, transpose, volume
/// and quantization, tempo, measure and beat as they play, a row per channel with its preset, notes and mute, the
/// SoundFont picker and the synthesizer's statistics.
/// </summary>
public sealed class MidiPlayerScreen : DemoScreen
{
    private const float ListWidth = 320f, ChannelsWidth = 380f, Gap = 14f;
    private static readonly string[] QuantizationLabels = ["Off", "1/4", "1/8", "1/12", "1/16", "1/20", "1/24"];
    private static readonly GuiStyle Small = new(FontSize: 15, TextColor: DemoTheme.Theme.TextDim);
    private static readonly GuiStyle Big = new(FontSize: 26, Bold: true);
    private static readonly GuiStyle ChannelStyle = new(FontSize: 15);

    private readonly SynthOutput _output = new();
    private readonly SoundFontPicker _soundFonts = new();
    private readonly List<(int Index, string Label)> _shown = [];
    private readonly string[] _channelLabels = new string[16];
    private readonly StringBuilder _sb = new();
    private MidiFilePlayer _player = null!;
    private string _search = "";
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
    private readonly double[] _litUntil = new double[128];
    private bool _autoPlayed;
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
        _player.OnEventNotesMidi += OnNotes;
        // Called on the MIDI thread at each new beat: only two numbers are kept for the GUI.
        _player.OnBeatEvent += (_, _, measure, beat) =>
        {
            Volatile.Write(ref _measure, measure);
            Volatile.Write(ref _beat, beat);
        };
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
            _output.Open(_player);
            _soundFonts.Refresh();
        }
        if (!_autoPlayed && Shell is { AutoPlay: true } && RavoVedizeGlobal.SYNO_SoundFontLoaded)
        {
            _autoPlayed = true;
            _player.SYNO_Play();
        }
        double now = Clock.Current.RealtimeSinceStartup;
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
        DrawList(new GuiRect(c.X, c.Y, ListWidth, c.Height));
        float midX = c.X + ListWidth + Gap, midW = c.Width - ListWidth - ChannelsWidth - 2 * Gap;
        DrawPlayer(new GuiRect(midX, c.Y, midW, c.Height));
        DrawChannels(new GuiRect(c.X + c.Width - ChannelsWidth, c.Y, ChannelsWidth, c.Height));
    }

    private void DrawList(GuiRect r)
    {
        List<SYNOListItem?> list = RavoVedizeGlobal.SYNO_ListMidi ?? [];
        if (_filteredFor != _search || _listCount != list.Count) Filter(list);
        Gui.BeginArea(r);
        Gui.BeginHorizontal();
        Gui.Label("MIDI files", GuiStyle.Heading);
        Gui.Label(_listLabel, Small);
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        Gui.Label("Search", Small, 56);
        _search = Gui.TextField(_search, r.Width - 28 - 66);
        Gui.EndHorizontal();
        _listScroll = Gui.BeginScrollView(_listScroll);
        int current = _player.SYNO_MidiIndex;
        foreach ((int index, string label) in _shown)
        {
            if (Gui.Selectable(label, index == current)) Select(index);
        }
        if (_shown.Count == 0) Gui.Label(list.Count == 0 ? "No MIDI file in the app's resources" : "Nothing matches", Small);
        Gui.EndScrollView();
        Gui.EndArea();
    }

    private void DrawPlayer(GuiRect r)
    {
        Gui.BeginArea(r);
        Gui.Label(_title, Big, r.Width - 28);
        Gui.BeginHorizontal();
        if (Gui.Button("Previous", 0, 40)) _player.SYNO_Previous();
        bool playing = _player.SYNO_IsPlaying && !_player.SYNO_IsPaused;
        Gui.Color = playing ? Color.White : DemoTheme.Accent;
        if (Gui.Button(playing ? "Pause" : "Play", 90, 40))
        {
            if (playing) _player.SYNO_Pause();
            else _player.SYNO_Play();
        }
        Gui.Color = Color.White;
        if (Gui.Button("Stop", 0, 40)) _player.SYNO_Stop();
        if (Gui.Button("Replay", 0, 40)) _player.SYNO_RePlay();
        if (Gui.Button("Next", 0, 40)) _player.SYNO_Next();
        Gui.EndHorizontal();

        float duration = _player.SYNO_DurationMS;
        float position = (float)Math.Clamp(_player.SYNO_Position, 0, Math.Max(0, duration));
        float moved = Gui.Slider(position, 0, Math.Max(1, duration), r.Width - 28, "");
        if (Math.Abs(moved - position) > 1 && duration > 0) _player.SYNO_Position = moved;
        Gui.Label(_time, Small);
        Gui.Label(_live);
        Gui.Space(4);

        Gui.BeginHorizontal();
        Gui.Label("Speed", null, 78);
        float speed = Gui.Slider(_player.SYNO_Speed, 0.1f, 5f, 150, "x %.2f");
        if (Math.Abs(speed - _player.SYNO_Speed) > 1e-4f) _player.SYNO_Speed = speed;
        Gui.Label("Volume", null, 78);
        float volume = Gui.Slider(_player.SYNO_Volume, 0f, 1f, 150);
        if (Math.Abs(volume - _player.SYNO_Volume) > 1e-4f) _player.SYNO_Volume = volume;
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        Gui.Label("Transpose", null, 78);
        float transpose = Gui.Slider(_player.SYNO_Transpose, -24, 24, 150, "%.0f");
        if ((int)MathF.Round(transpose) != _player.SYNO_Transpose) _player.SYNO_Transpose = (int)MathF.Round(transpose);
        Gui.Label("Quantize", null, 78);
        int q = Gui.DropDown(_player.SYNO_Quantization, QuantizationLabels, 150);
        if (q != _player.SYNO_Quantization && q >= 0) _player.SYNO_Quantization = q;
        Gui.EndHorizontal();
        Gui.Separator();
        _soundFonts.Draw(Gui, r.Width - 28);
        Gui.Label(_voices, GuiStyle.Mono);
        Gui.Label(_stats, GuiStyle.Mono);
        // Where there is room, the notes as they sound, on a keyboard of seven octaves.
        if (Gui.AvailableHeight > 90)
        {
            Gui.Space(Math.Max(0, Gui.AvailableHeight - 84));
            DrawNotes(new PianoLayout(Gui.Reserve(r.Width - 28, 70), 24, 7));
        }
        Gui.EndArea();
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
            bool now = Gui.Toggle(enabled, _channelLabels[i].Length == 0 ? ChannelName(i) : _channelLabels[i], 250);
            if (ch is not null && now != enabled) ch.Enable = now;
            int notes = ch?.NoteCount ?? 0;
            Gui.ProgressBar(Math.Min(1f, notes / 6f), "", 56, 12);
            Gui.EndHorizontal();
        }
        Gui.EndScrollView();
        Gui.EndArea();
    }

    // The sequencer's events, handed over on the main thread: note-ons light their key for their duration.
    private void OnNotes(List<SYNOEvent> events)
    {
        double now = Clock.Current.RealtimeSinceStartup;
        foreach (SYNOEvent e in events)
        {
            if (e.Channel == 9 || e.Value is < 0 or > 127) continue;
            if (e.Command == SYNOCommand.NoteOn && e.Velocity > 0) _litUntil[e.Value] = now + Math.Max(0.08, e.Duration / 1000.0);
            else if (e.Command == SYNOCommand.NoteOff) _litUntil[e.Value] = 0;
        }
    }

    private void DrawNotes(PianoLayout piano)
    {
        double now = Clock.Current.RealtimeSinceStartup;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int n = piano.LowestNote; n < piano.LowestNote + piano.KeyCount; n++)
            {
                bool black = PianoLayout.Black(n);
                if (black != (pass == 1)) continue;
                GuiRect k = piano.KeyRect(n);
                bool lit = _litUntil[n] > now;
                if (black) Gui.FillRect(k, lit ? DemoTheme.Accent : Color.FromBytes(24, 26, 32), 2);
                else Gui.FillRect(new GuiRect(k.X + 0.5f, k.Y, k.Width - 1, k.Height), lit ? Color.Lerp(DemoTheme.Accent, Color.White, 0.3f) : Color.FromBytes(214, 218, 226), 2);
            }
        }
    }

    private void Select(int index)
    {
        if (_player.SYNO_IsPlaying) _player.SYNO_SwitchMidiWithDelay(index, null);
        else
        {
            _player.SYNO_MidiIndex = index;
            _player.SYNO_Play();
        }
    }

    private void Filter(List<SYNOListItem?> list)
    {
        _filteredFor = _search;
        _listCount = list.Count;
        _shown.Clear();
        string needle = _search.Trim();
        foreach (SYNOListItem? item in list)
        {
            if (item is null) continue;
            if (needle.Length > 0 && !item.Label.Contains(needle, StringComparison.OrdinalIgnoreCase)) continue;
            _shown.Add((item.Index, item.Label));
        }
        _listLabel = _shown.Count == list.Count
            ? list.Count.ToString(CultureInfo.InvariantCulture)
            : _shown.Count.ToString(CultureInfo.InvariantCulture) + " of " + list.Count.ToString(CultureInfo.InvariantCulture);
    }

    private void RefreshTexts()
    {
        MidiFilePlayer p = _player;
        string? name = p.SYNO_MidiName;
        if (string.IsNullOrEmpty(name))
        {
            List<SYNOListItem?>? list = RavoVedizeGlobal.SYNO_ListMidi;
            int index = p.SYNO_MidiIndex;
            name = list is not null && index >= 0 && index < list.Count ? list[index]?.Label : null;
        }
        _title = string.IsNullOrEmpty(name) ? "No MIDI selected" : name;
        _time = Format(p.SYNO_Position) + " / " + Format(p.SYNO_DurationMS) + (p.SYNO_IsPaused ? "   paused" : p.SYNO_IsPlaying ? "   playing" : "   stopped");
        MidiLoad? load = p.SYNO_MidiLoaded;
        _live = load is null
            ? "Tempo -   Measure -   Beat -"
            : string.Create(CultureInfo.InvariantCulture, $"<b>Tempo</b> {p.SYNO_Tempo:0.0} bpm   <b>Measure</b> {Math.Max(load.SYNO_CurrentMeasure, Volatile.Read(ref _measure))}   <b>Beat</b> {Math.Max(load.SYNO_CurrentBeat, Volatile.Read(ref _beat))}");
        SYNOChannels? channels = p.SYNO_Channels;
        for (int i = 0; i < 16; i++)
        {
            string preset = channels?[i]?.PresetName ?? "";
            _channelLabels[i] = ChannelName(i) + (preset.Length > 0 ? "  " + preset : "");
        }
        _sb.Clear();
        _voices = string.Create(CultureInfo.InvariantCulture, $"Voices: {p.SYNO_StatVoiceCountActive} active, {p.SYNO_StatVoiceCountFree} free, {p.SYNO_StatVoicePlayed} played");
        _sb.Append(CultureInfo.InvariantCulture, $"DSP load {p.StatDspLoadAVG:0.0} %   ");
        if (p.AudioFailureCount > 0) _sb.Append(CultureInfo.InvariantCulture, $"{p.AudioFailureCount} audio failures   ");
        _sb.Append(_output.Stream is null ? (p.StreamInfo is null ? _output.Problem ?? "no audio output" : "audio: " + p.AudioEngine) : "audio: " + _output.Stream.SampleRate + " Hz, " + _output.Stream.State + ", " + _output.Blocks + " blocks");
        _stats = _sb.ToString();
    }

    private static string ChannelName(int i) => (i + 1).ToString("00", CultureInfo.InvariantCulture) + (i == 9 ? " drums" : "");

    private static string Format(double ms)
    {
        if (!(ms > 0)) return "0:00";
        var t = TimeSpan.FromMilliseconds(ms);
        return t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : t.ToString(@"m\:ss", CultureInfo.InvariantCulture);
    }
}
