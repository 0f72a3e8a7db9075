/*
 * Names a tune from notes played on an on-screen piano. OnGUI lays out the keys and keeps the
 * layout in _piano; Update turns touches on it into Press and Release, and a released note goes
 * with its length to AddToQuery, which extends _query and calls Search to rewrite the result
 * texts. PlayStartOf feeds a library piece in by the same route. The library is built in Update
 * once a MIDI set exists, and until then Search returns without results. A pause with no key held,
 * or the Start again button, empties the query through Forget.
 */
using System.Globalization;
using Sorvane.Demo.App;
using Sorvane.Midi;
using Sorvane.Players;
using Sorvane.SoundFont;
using Tarvo.Gui;
using Tarvo.Input;
using Tarvo.Rendering;
using Tarvo.Time;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// "Which tune is this?": play the first notes of a piece on the keyboard and the footprint finder names the MIDI
/// files of the app that begin with them, scored by how well the note lengths agree.
/// </summary>
public sealed class NameThatTuneScreen : DemoScreen
{
    private const int Octaves = 3;
    private const float SideWidth = 380f;
    private const double ForgetAfterSeconds = 4;
    private static readonly GuiStyle Small = new(FontSize: 15, TextColor: DemoTheme.Theme.TextDim);
    private static readonly GuiStyle Found = new(FontSize: 22, Bold: true, TextColor: DemoTheme.Accent);
    private static readonly string[] NoteNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    private readonly SynthOutput _output = new();
    private readonly List<SYNOEvent> _query = [];
    /// <summary>
    /// Notes still sounding, each with the time it was pressed. Release needs both: the same event
    /// object to stop the note and the time to work out its length.
    /// </summary>
    private readonly Dictionary<int, (SYNOEvent Note, double Since)> _held = [];
    private readonly List<string> _matches = [];
    private readonly List<string> _pieces = [];
    private MidiStreamPlayer _player = null!;
    private SYNOFootPrint? _finder;
    /// <summary>
    /// Null until OnGUI has run once, then replaced on each draw, so touches are tested against the
    /// keys last drawn.
    /// </summary>
    private PianoLayout? _piano;
    private int _piece;
    private string _identified = "Play the first notes of a tune.";
    private string _played = "";
    /// <summary>
    /// Time of the last press or release, from which the pause is measured. PlayStartOf sets it
    /// ahead of the clock.
    /// </summary>
    private double _lastNoteAt;
    private bool _started;
    private bool _libraryBuilt;

    /// <summary>The finder whose library is searched.</summary>
    public SYNOFootPrint? Finder => _finder;

    /// <summary>The last result line shown.</summary>
    public string Identified => _identified;

    /// <inheritdoc/>
    protected override void Awake()
    {
        _player = gameObject.AddComponent<MidiStreamPlayer>();
        SynthSetup.BeforeStart(_player);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!_started)
        {
            _started = true;
            SynthSetup.AfterStart(_player);
            _output.Open(_player);
        }
        // The finder joins the app's SoundFont manager, once it has read the MIDI set.
        if (!_libraryBuilt && RavoVedizeGlobal.CurrentMidiSet is not null && FindFirst<RavoVedizeGlobal>() is not null)
        {
            // Set before the work, so the library is built once even though the condition stays
            // true.
            _libraryBuilt = true;
            _finder = gameObject.AddComponent<SYNOFootPrint>();
            _finder.SYNO_AddMultiple("");
            _pieces.Clear();
            foreach (var fp in _finder.SYNO_MidiLib) _pieces.Add(fp.Name);
        }
        double now = Clock.Current.RealtimeSinceStartup;
        // A pause ends the tune: the next note starts a new query.
        if (_query.Count > 0 && _held.Count == 0 && now - _lastNoteAt > ForgetAfterSeconds) Forget();
        // Comes after the pause check, so a key pressed in this frame already belongs to the
        // emptied query.
        PlayInput(InputState.Current, now);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // Held notes were started without a length, so they are stopped here, before the output
        // closes.
        foreach (var (note, _) in _held.Values) _player.SYNO_StopEvent(note);
        _output.Dispose();
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        Gui.BeginArea(new GuiRect(c.X, c.Y, SideWidth, c.Height));
        Gui.Label("Name that tune", GuiStyle.Heading);
        Gui.Label("Play the start of a piece on the keyboard.", Small, SideWidth - 28);
        Gui.Label("After each note, the finder names the MIDI", Small, SideWidth - 28);
        Gui.Label("files that begin with what you played.", Small, SideWidth - 28);
        Gui.Space(6);
        Gui.Label(_finder is null ? "Library: waiting for the MIDI list" : "Library: " + _finder.SYNO_MidiLib.Count.ToString(CultureInfo.InvariantCulture) + " MIDI files, first " + _finder.SettingCountNote.ToString(CultureInfo.InvariantCulture) + " notes each", Small);
        Gui.Space(6);
        Gui.Label("Not sure how a piece begins? Hear it:", Small);
        Gui.BeginHorizontal();
        // A negative result becomes 0, which may still lie outside an empty list; the button
        // therefore checks the index against the count.
        _piece = Math.Max(0, Gui.DropDown(_piece, _pieces, 220));
        if (Gui.Button("Play its start") && _piece < _pieces.Count) PlayStartOf(_pieces[_piece]);
        Gui.EndHorizontal();
        Gui.Space(6);
        if (Gui.Button("Start again", 140)) Forget();
        Gui.EndArea();

        float x = c.X + SideWidth + DemoTheme.Margin, w = c.Width - SideWidth - DemoTheme.Margin;
        Gui.BeginArea(new GuiRect(x, c.Y, w, c.Height));
        Gui.Label(_identified, Found, w - 28);
        Gui.Label(_played.Length == 0 ? "Notes: none yet" : "Notes: " + _played, null, w - 28);
        Gui.Space(4);
        Gui.Label("Best matches", GuiStyle.Heading);
        foreach (string m in _matches) Gui.Label(m, GuiStyle.Mono, w - 28);
        if (_matches.Count == 0) Gui.Label(_query.Count == 0 ? "none yet" : "No MIDI file begins with these notes.", Small);
        // Between 80 and 220: 150 available gives 138, 300 gives 220. The Space below then pushes
        // the piano to the bottom.
        float pianoHeight = Math.Min(220, Math.Max(80, Gui.AvailableHeight - 12));
        Gui.Space(Math.Max(0, Gui.AvailableHeight - pianoHeight - 8));
        _piano = new PianoLayout(Gui.Reserve(w - 28, pianoHeight), 48, Octaves);
        DrawPiano(_piano);
        Gui.EndArea();
    }

    private void DrawPiano(PianoLayout piano)
    {
        // Two passes, white keys first: black keys overlap them and would be partly painted over
        // in a single pass by note number.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int n = piano.LowestNote; n < piano.LowestNote + piano.KeyCount; n++)
            {
                bool black = PianoLayout.Black(n);
                if (black != (pass == 1)) continue;
                GuiRect k = piano.KeyRect(n);
                bool down = _held.ContainsKey(n);
                if (black) Gui.FillRect(k, down ? DemoTheme.Accent : Color.FromBytes(24, 26, 32), 3);
                else Gui.FillRect(new GuiRect(k.X + 1, k.Y, k.Width - 2, k.Height), down ? Color.Lerp(DemoTheme.Accent, Color.White, 0.35f) : Color.FromBytes(236, 238, 242), 4);
            }
        }
    }

    private void PlayInput(InputState input, double now)
    {
        if (_piano is null) return;
        // The mouse or a finger: one key at a time per pointer, released when it lifts.
        for (int t = 0; t < input.TouchCount; t++)
        {
            Tarvo.Input.Touch touch = input.GetTouch(t);
            int key = _piano.KeyAt(touch.Position, out int velocity);
            int id = 1000 + touch.FingerId;
            // A note starts only where the touch begins on a key, so sliding onto another key
            // changes nothing. Lifting ends it wherever the pointer is.
            if (touch.Phase == TouchPhase.Began && key >= 0) Press(id, key, velocity, now);
            else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) Release(id, now);
        }
    }

    private void Press(int id, int key, int velocity, double now)
    {
        // One pointer holds one note; a second press would overwrite the entry and leave the first
        // note with nothing to stop it.
        if (_held.ContainsKey(id)) return;
        // The length is not known at the press, so the note gets -1 and sounds until Release stops
        // it.
        var note = new SYNOEvent { Command = SYNOCommand.NoteOn, Value = key, Channel = 0, Velocity = velocity, Duration = -1 };
        _player.SYNO_PlayEvent(note);
        _held[id] = (note, now);
        _lastNoteAt = now;
    }

    private void Release(int id, double now)
    {
        // A touch that began beside the keys has no entry, so its end is ignored.
        if (!_held.Remove(id, out var held)) return;
        _player.SYNO_StopEvent(held.Note);
        _lastNoteAt = now;
        // Seconds become whole milliseconds: held from 10.00 to 10.25 gives 250. Notes enter the
        // query when lifted, since their length is part of the search.
        AddToQuery(held.Note.Value, (long)Math.Round((now - held.Since) * 1000));
    }

    /// <summary>Adds a played note (key, ms) to the query and searches again. Main thread.</summary>
    public void AddToQuery(int key, long durationMs)
    {
        // The length is at least 1 ms, so a very short tap does not enter with zero.
        _query.Add(new SYNOEvent { Command = SYNOCommand.NoteOn, Value = key, Duration = Math.Max(1, durationMs) });
        // Key 61 gives index 1 and octave 61 / 12 - 1 = 4, so "C#4". The key must not be negative,
        // or the index would fall outside the names.
        _played += (_played.Length > 0 ? "  " : "") + NoteNames[key % 12] + (key / 12 - 1).ToString(CultureInfo.InvariantCulture);
        Search();
    }

    private void Search()
    {
        // Cleared before anything can return, so matches of a shorter query never stay on screen.
        _matches.Clear();
        // Past the notes a footprint holds, the query keeps its first notes: the tune's start.
        if (_finder is null) return;
        var found = _finder.SYNO_Search(_query, -1, -1);
        if (found.Count == 0)
        {
            _identified = "No match yet.";
            return;
        }
        // The headline takes the finder's own first result, while the list below it is sorted by
        // ScoreTempo and cut to eight.
        var first = found[0];
        _identified = string.Format(CultureInfo.InvariantCulture, "MIDI Identified: {0} Score:{1:F2}", first.Name, first.ScoreTempo);
        foreach (var fp in found.OrderByDescending(f => f.ScoreTempo).Take(8))
            _matches.Add(string.Format(CultureInfo.InvariantCulture, "{0,-24} score {1:F2}", fp.Name, fp.ScoreTempo));
    }

    private void Forget()
    {
        // Keys still down stay in _held, so lifting one after this makes it the first note of the
        // new query.
        _query.Clear();
        _matches.Clear();
        _played = "";
        _identified = "Play the first notes of a tune.";
    }

    // The first notes of a piece, sounded with their own timing and entered as a query, as if played.
    private void PlayStartOf(string name)
    {
        // Looked up by name, so the first of several pieces with the same name is used; without a
        // finder the result is null and nothing happens.
        var fp = _finder?.SYNO_MidiLib.Find(f => f.Name == name);
        if (fp is null) return;
        Forget();
        // Delays are counted from the first note, so silence before it is skipped: notes at 1500
        // and 1750 ms sound after 0 and 250 ms.
        float originMs = fp.Notes.Count > 0 ? fp.Notes[0].RealTime : 0;
        for (int i = 0; i < Math.Min(6, fp.Notes.Count); i++)
        {
            var n = fp.Notes[i];
            // The sounded note lasts at least 60 ms to be heard, while the query below gets the
            // length stored in the footprint.
            _player.SYNO_PlayEvent(new SYNOEvent
            {
                Command = SYNOCommand.NoteOn,
                Value = n.Value,
                Channel = 0,
                Velocity = 100,
                Duration = Math.Max(60, n.Duration),
                Delay = (long)(n.RealTime - originMs),
            });
            AddToQuery(n.Value, n.Duration);
        }
        // The notes are queued at once but sound over time, so the pause is counted from 3 s
        // ahead: the query is forgotten after about 7 s instead of 4.
        _lastNoteAt = Clock.Current.RealtimeSinceStartup + 3;
    }
}
