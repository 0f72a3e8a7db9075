/*
 * Turns touches and computer keys into notes or chords on a stream player, with a side panel for
 * the settings they are played with. Update polls the input: PlayTouches and PlayKeys call Start
 * on a press, keep the returned Sounding under its finger or key, and hand it to Stop on release.
 * OnGUI draws the panel, sends a controller or preset event when a control changes, and builds the
 * piano layout that the next Update hit-tests against. Both sides share the _down counts, which
 * Start and Stop change and DrawPiano reads to light the keys.
 */
using System.Globalization;
using Sorvane.Demo.App;
using Sorvane.Midi;
using Sorvane.Players;
using Tarvo.Gui;
using Tarvo.Input;
using Tarvo.Rendering;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// A piano of three octaves played through the real-time stream player with the mouse, touches or the computer
/// keyboard (A W S E D F T G Y H U J K, Z and X move the octave); velocity from where the key is hit; preset, channel,
/// pitch wheel, modulation and sustain; chords from the scale or chord library with arpeggio and delay.
/// </summary>
public sealed class KeyboardScreen : DemoScreen
{
    private const int Octaves = 3;
    private const float SideWidth = 340f;
    /// <summary>
    /// Offsets are semitones above _lowest + 12, so the computer keys start one octave above the
    /// left edge of the piano: with _lowest at 48, A plays 60 and K plays 72.
    /// </summary>
    private static readonly (KeyCode Key, int Offset)[] KeyMap =
    [
        (KeyCode.A, 0), (KeyCode.W, 1), (KeyCode.S, 2), (KeyCode.E, 3), (KeyCode.D, 4), (KeyCode.F, 5), (KeyCode.T, 6),
        (KeyCode.G, 7), (KeyCode.Y, 8), (KeyCode.H, 9), (KeyCode.U, 10), (KeyCode.J, 11), (KeyCode.K, 12),
    ];
    private static readonly string[] ChordModes = ["Single notes", "Chords from the scale", "Chords from the library"];
    private static readonly GuiStyle Small = new(FontSize: 15, TextColor: DemoTheme.Theme.TextDim);
    private static readonly GuiStyle Hint = Small with { Wrap = true };
    private static readonly GuiStyle KeyLabel = new(FontSize: 14, TextColor: Color.FromBytes(90, 96, 110));
    private static readonly Color Lit = DemoTheme.Accent;

    private readonly SynthOutput _output = new();
    private readonly Dictionary<int, Sounding> _byFinger = [];
    private readonly Dictionary<KeyCode, Sounding> _byKey = [];
    /// <summary>
    /// Holds per note, not a flag: a finger and a computer key can hold the same note, and it stays
    /// lit until both have let go.
    /// </summary>
    private readonly int[] _down = new int[128];
    private readonly PresetChoices _presets = new();
    private readonly List<string> _scaleLabels = [];
    private readonly List<string> _chordLabels = [];
    private MidiStreamPlayer _player = null!;
    /// <summary>
    /// Null until the first OnGUI has laid the piano out; until then no touch hits a key.
    /// </summary>
    private PianoLayout? _piano;
    /// <summary>
    /// Stays a multiple of 12 from 12 to 96, as it moves only by whole octaves; the C labels and
    /// the status text rely on that.
    /// </summary>
    private int _lowest = 48;
    /// <summary>
    /// Zero-based, 0 to 15; the panel shows it as 1 to 16.
    /// </summary>
    private int _channel;
    private int _presetIndex = -1;
    private float _pitch = 0.5f;
    private float _modulation;
    private bool _sustain;
    private int _chordMode;
    private int _scale;
    private int _chord;
    private float _arpeggio;
    private float _delay;
    private int _played;
    private string _status = "";
    /// <summary>
    /// Starts at a value that cannot occur, since _played is never negative, so the first Update
    /// builds the status text.
    /// </summary>
    private (int, int, int) _statusFor = (-1, -1, -1);
    private bool _started;
    private System.Numerics.Vector2 _scrollSide;

    /// <summary>
    /// What one press started, kept so that its release ends exactly that: Note for a single note,
    /// Chord for a chord, both null when the key lay outside 0 to 127.
    /// </summary>
    private sealed record Sounding(SYNOEvent? Note, SYNOChordBuilder? Chord, int Key);

    /// <summary>The screen's stream player.</summary>
    public MidiStreamPlayer Player => _player;

    /// <inheritdoc/>
    protected override void Awake()
    {
        _player = gameObject.AddComponent<MidiStreamPlayer>();
        SynthSetup.BeforeStart(_player);
        foreach (SYNOScaleLib s in SYNOScaleLib.Scales) _scaleLabels.Add(s.Name);
        foreach (SYNOChordLib c in SYNOChordLib.Chords) _chordLabels.Add(c.Name);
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
        // After a refresh the old index may point at another preset, so the choice returns to the
        // first one, or to -1 when the list is empty.
        if (_presets.Refresh()) _presetIndex = _presets.Labels.Count > 0 ? 0 : -1;
        InputState input = InputState.Current;
        PlayTouches(input);
        if (!input.KeyboardTakenByGui) PlayKeys(input);
        (int, int, int) shown = (_played, _player.SYNO_StatVoiceCountActive, _lowest);
        // The text is formatted only when one of its three figures changes, not on each frame. The
        // octave shown is that of the A key: with _lowest at 48 it plays 60, and 48 / 12 gives C4.
        if (shown != _statusFor)
        {
            _statusFor = shown;
            _status = string.Create(CultureInfo.InvariantCulture,
                $"Notes played: {_played}   voices active: {shown.Item2}   computer keys from C{_lowest / 12}");
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // Held notes are stopped before the output is disposed, while the player can still be told
        // to end them.
        foreach (Sounding s in _byFinger.Values) Stop(s);
        foreach (Sounding s in _byKey.Values) Stop(s);
        _output.Dispose();
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        Gui.BeginArea(new GuiRect(c.X, c.Y, SideWidth, c.Height));
        _scrollSide = Gui.BeginScrollView(_scrollSide);
        Gui.Label("Instrument", GuiStyle.Heading);
        Gui.BeginHorizontal();
        Gui.Label("Preset", null, 78);
        int picked = Gui.DropDown(_presetIndex, _presets.Labels, 212);
        if (picked != _presetIndex && picked >= 0)
        {
            _presetIndex = picked;
            SendPreset();
        }
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        Gui.Label("Channel", null, 78);
        // The clamp works on the 1-based number before it is shifted: typing 0 gives channel index
        // 0, typing 20 gives 15.
        int channel = Math.Clamp(Gui.IntField(_channel + 1, 60), 1, 16) - 1;
        if (channel != _channel)
        {
            _channel = channel;
            // A patch change applies to the channel it carries, so the chosen preset is sent again
            // for the new one.
            SendPreset();
        }
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        Gui.Label("Pitch", null, 78);
        float pitch = Gui.Slider(_pitch, 0f, 1f, 124, "%.2f");
        if (Gui.Button("Centre")) pitch = 0.5f;
        Gui.EndHorizontal();
        // _pitch changes only together with a sent event, so the comparison is with the last value
        // sent and a resting slider sends nothing.
        if (Math.Abs(pitch - _pitch) > 1e-4f)
        {
            _pitch = pitch;
            _player.SYNO_PlayPitchWheelChange(_channel, _pitch);
        }
        Gui.BeginHorizontal();
        Gui.Label("Modulation", null, 78);
        float mod = Gui.Slider(_modulation, 0f, 127f, 212, "%.0f");
        Gui.EndHorizontal();
        // The controller takes whole numbers, so a move from 63.2 to 63.9 sends nothing and
        // _modulation stays at 63.2.
        if ((int)mod != (int)_modulation)
        {
            _modulation = mod;
            Control(SYNOController.Modulation, (int)mod);
        }
        bool sustain = Gui.Toggle(_sustain, "Sustain pedal");
        if (sustain != _sustain)
        {
            _sustain = sustain;
            Control(SYNOController.Sustain, sustain ? 127 : 0);
        }
        Gui.Space(6);
        Gui.Label("Chords", GuiStyle.Heading);
        // Max keeps a negative result of the drop-down out of the field, which Start later uses as
        // a mode; the scale and chord indices below are guarded the same way.
        _chordMode = Math.Max(0, Gui.DropDown(_chordMode, ChordModes, 300));
        if (_chordMode == 1)
        {
            _scale = Math.Max(0, Gui.DropDown(_scale, _scaleLabels, 300));
        }
        else if (_chordMode == 2)
        {
            _chord = Math.Max(0, Gui.DropDown(_chord, _chordLabels, 300));
        }
        if (_chordMode != 0)
        {
            Gui.BeginHorizontal();
            Gui.Label("Arpeggio", null, 78);
            _arpeggio = Gui.Slider(_arpeggio, 0f, 300f, 212, "%.0f ms");
            Gui.EndHorizontal();
            Gui.BeginHorizontal();
            Gui.Label("Delay", null, 78);
            _delay = Gui.Slider(_delay, 0f, 500f, 212, "%.0f ms");
            Gui.EndHorizontal();
        }
        Gui.EndScrollView();
        Gui.EndArea();

        float x = c.X + SideWidth + DemoTheme.Margin, w = c.Width - SideWidth - DemoTheme.Margin;
        Gui.BeginArea(new GuiRect(x, c.Y, w, c.Height));
        Gui.Label("Play with the mouse, a finger, or the keys A W S E D F T G Y H U J K (Z and X change the octave).", Hint, w - 28);
        Gui.Label(_status);
        Gui.Space(4);
        // The height ends up between 80 and 300: with 200 available it is 184, with 60 available
        // the 44 left is raised to 80.
        float pianoHeight = Math.Min(300, Gui.AvailableHeight - 16);
        GuiRect area = Gui.Reserve(w - 28, Math.Max(80, pianoHeight));
        // Rebuilt on each pass so that hit-testing follows the window size and the octave set by Z
        // and X.
        _piano = new PianoLayout(area, _lowest, Octaves);
        DrawPiano(_piano);
        Gui.EndArea();
    }

    private void DrawPiano(PianoLayout piano)
    {
        // White keys are drawn in the first pass and black keys in the second, because black keys
        // overlap their white neighbours and must lie on top.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int n = piano.LowestNote; n < piano.LowestNote + piano.KeyCount; n++)
            {
                bool black = PianoLayout.Black(n);
                if (black != (pass == 1)) continue;
                GuiRect k = piano.KeyRect(n);
                // The range test guards the array: three octaves up from 96 run past note 127.
                bool down = n is >= 0 and < 128 && _down[n] > 0;
                if (black)
                {
                    Gui.FillRect(k, down ? Lit : Color.FromBytes(24, 26, 32), 3);
                }
                else
                {
                    var inner = new GuiRect(k.X + 1, k.Y, k.Width - 2, k.Height);
                    Gui.FillRect(inner, down ? Color.Lerp(Lit, Color.White, 0.35f) : Color.FromBytes(236, 238, 242), 4);
                    // The lowest note is a C, so each twelfth key from it is one too; note 60 is
                    // labelled 60 / 12 - 1, C4.
                    if ((n - piano.LowestNote) % 12 == 0)
                        Gui.DrawText(new System.Numerics.Vector2(k.X + 6, k.Y + k.Height - 22), "C" + (n / 12 - 1).ToString(CultureInfo.InvariantCulture), KeyLabel);
                }
            }
        }
    }

    private void PlayTouches(InputState input)
    {
        for (int t = 0; t < input.TouchCount; t++)
        {
            Tarvo.Input.Touch touch = input.GetTouch(t);
            _byFinger.TryGetValue(touch.FingerId, out Sounding? current);
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (current is not null) Stop(current);
                _byFinger.Remove(touch.FingerId);
                continue;
            }
            int velocity = 0;
            int key = _piano is null ? -1 : _piano.KeyAt(touch.Position, out velocity);
            // A touch that begins off the keys is ignored, yet it starts a note if it later slides
            // onto one.
            if (key < 0 && touch.Phase == TouchPhase.Began) continue;
            // A finger resting on its key does not strike it again. Once it moves to another key
            // the old note is stopped and the new one started; when it slides off the piano, key
            // is negative and only the stop happens.
            if (current is not null && current.Key == key) continue;
            if (current is not null)
            {
                Stop(current);
                _byFinger.Remove(touch.FingerId);
            }
            if (key >= 0) _byFinger[touch.FingerId] = Start(key, velocity);
        }
    }

    private void PlayKeys(InputState input)
    {
        // Changing the octave leaves held keys alone: each Sounding remembers the note it started,
        // so the release still ends the right one.
        if (input.GetKeyDown(KeyCode.Z)) _lowest = Math.Max(12, _lowest - 12);
        if (input.GetKeyDown(KeyCode.X)) _lowest = Math.Min(96, _lowest + 12);
        foreach ((KeyCode key, int offset) in KeyMap)
        {
            // The ContainsKey test keeps a second key-down from overwriting a held Sounding, which
            // could then no longer be stopped. Computer keys have no hit position, so their
            // velocity is fixed at 100.
            if (input.GetKeyDown(key) && !_byKey.ContainsKey(key)) _byKey[key] = Start(_lowest + 12 + offset, 100);
            else if (input.GetKeyUp(key) && _byKey.Remove(key, out Sounding? s)) Stop(s);
        }
    }

    private Sounding Start(int key, int velocity)
    {
        // A silent Sounding is returned rather than null, so a finger on such a key is still
        // tracked and Stop has nothing to undo.
        if (key is < 0 or > 127) return new Sounding(null, null, key);
        _down[key]++;
        _played++;
        if (_chordMode == 0)
        {
            var note = new SYNOEvent { Command = SYNOCommand.NoteOn, Value = key, Channel = _channel, Velocity = velocity, Duration = -1 };
            _player.SYNO_PlayEvent(note);
            // The very event object that was played is kept, because Stop passes it back to the
            // player.
            return new Sounding(note, null, key);
        }
        // One builder serves both chord modes; the call chosen below decides between scale and
        // library. The casts drop fractions of a millisecond, so 120.7 becomes 120.
        var chord = new SYNOChordBuilder
        {
            Tonic = key,
            Channel = _channel,
            Velocity = velocity,
            Arpeggio = (long)_arpeggio,
            Delay = (long)_delay,
            Count = 3,
            Degree = 1,
            FromLib = _chord,
        };
        if (_chordMode == 1)
        {
            // The drop-down index is cast straight to the enum, so SYNOScaleLib.Scales must list
            // the scales in the order of the enum's values. The scale is set before the chord is
            // played from it.
            _player.SYNO_ScaleSelected = (SYNOScaleName)_scale;
            _player.SYNO_PlayChordFromScale(chord);
        }
        else
        {
            _player.SYNO_PlayChordFromLib(chord);
        }
        return new Sounding(null, chord, key);
    }

    /// <summary>
    /// Undoes one Start. It goes by what the Sounding holds, not by the current settings, so
    /// changing the chord mode or channel while a key is down does not affect its release.
    /// </summary>
    private void Stop(Sounding s)
    {
        if (s.Key is >= 0 and < 128 && _down[s.Key] > 0) _down[s.Key]--;
        if (s.Note is not null) _player.SYNO_StopEvent(s.Note);
        if (s.Chord is not null) _player.SYNO_StopChord(s.Chord);
    }

    private void Control(SYNOController controller, int value) =>
        _player.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.ControlChange, Controller = controller, Value = value, Channel = _channel });

    private void SendPreset()
    {
        // The index comes from the labels but is used on Numbers, so the two lists must run in
        // parallel; -1, with no preset available, sends nothing.
        if (_presetIndex < 0 || _presetIndex >= _presets.Numbers.Count) return;
        _player.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.PatchChange, Value = _presets.Numbers[_presetIndex], Channel = _channel });
    }
}
