/*
 * Lists MIDI devices, plays their input on the synthesizer and sends touch notes to an output.
 * Awake creates the reader and hooks OnInput to it; the first Update then checks the library and
 * goes through MidiSystemReady or NoMidiSystem. Later Updates retry while the reader is disabled,
 * or else re-list devices once a second and turn touches into notes. OnGUI draws the state,
 * applies the user's choices and lays out the piano that the next Update hit-tests. OnInput may
 * run on the library's thread, so what it shares with the main thread is guarded by _gate or read
 * through Volatile.
 */
using System.Globalization;
using Sorvane.Demo.App;
using Sorvane.Midi;
using Sorvane.Players;
using Tarvo.Gui;
using Tarvo.Input;
using Tarvo.Rendering;
using Tarvo.Time;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// The MIDI devices: the inputs and outputs present (the lists follow devices that come and go), what the inputs
/// play sounding on the synthesizer with a preset picker, the last messages and the sounding keys, and notes sent
/// from the on-screen keyboard to a chosen output, at once or after a delay.
/// </summary>
/// <remarks>
/// A virtual port ("Sorvane keyboard") lets the screen be tried without any MIDI hardware: the keyboard sends to it
/// and the reader opens it as one of its inputs.
/// </remarks>
public sealed class MidiDevicesScreen : DemoScreen
{
    /// <summary>Name of the screen's virtual port.</summary>
    public const string VirtualPortName = "Sorvane keyboard";

    private const int Octaves = 3;
    /// <summary>
    /// MIDI note 48 is a C (48 = 4 × 12), so the keyboard starts on an octave boundary.
    /// </summary>
    private const int Lowest = 48;
    private const float SideWidth = 400f;
    private const int ActivityLines = 10;
    private const double ListEverySeconds = 1.0;
    private const double RetrySeconds = 3.0;
    private static readonly GuiStyle Small = new(FontSize: 15, TextColor: DemoTheme.Theme.TextDim);
    private static readonly GuiStyle Hint = Small with { Wrap = true };
    private static readonly GuiStyle Problem = new(FontSize: 16, TextColor: Color.FromBytes(230, 120, 90), Wrap: true);
    private static readonly Color Received = DemoTheme.Accent;
    private static readonly Color Sent = Color.FromBytes(232, 170, 80);

    private readonly SynthOutput _output = new();
    private readonly List<string> _inputs = [];
    private readonly List<string> _outputs = [];
    private readonly List<string> _outputChoices = [];
    private readonly PresetChoices _presets = new();
    /// <summary>
    /// A ring of text lines: _activityNext is the slot written next, which is also the oldest line
    /// once the ring is full.
    /// </summary>
    private readonly string[] _activity = new string[ActivityLines];
    /// <summary>
    /// Note-ons not yet matched by a note-off, per MIDI note. A count rather than a flag: a note
    /// held on two inputs goes to 2 and stays lit until both let go.
    /// </summary>
    private readonly int[] _sounding = new int[128];
    /// <summary>
    /// The same kind of count for fingers on the on-screen keys. Only touch handling and drawing
    /// use it, both on the main thread, so it needs no lock.
    /// </summary>
    private readonly int[] _pressed = new int[128];
    /// <summary>
    /// Guards the activity ring, the writes to _sounding and the origin list against messages that
    /// arrive on the library's thread.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// The note-on each finger is holding, by finger id; a finger with no entry holds no note.
    /// </summary>
    private readonly Dictionary<int, SYNOEvent> _byFinger = [];
    private MidiInReader _reader = null!;
    /// <summary>
    /// Null until the first OnGUI has laid the keys out; until then touches find no key.
    /// </summary>
    private PianoLayout? _piano;
    private int _activityNext;
    private int _received;
    /// <summary>
    /// Index into _outputChoices, where 0 is the virtual port or "None" and n stands for device n -
    /// 1.
    /// </summary>
    private int _outputIndex;
    /// <summary>
    /// Device index of the open output, or -1 when none is open; it is one less than _outputIndex
    /// because of the extra first choice.
    /// </summary>
    private int _openOutput = -1;
    private int _presetIndex = -1;
    private float _delay;
    private bool _virtualPort;
    private bool _realTime;
    private bool _started;
    /// <summary>
    /// Time at which the lists are next read; setting it to 0 makes the next check list them at
    /// once.
    /// </summary>
    private double _listAt;
    private double _retryAt;
    private string _library = "";
    private string? _problem;
    private string _inputsTitle = "Inputs";
    private string _receivedLabel = "Messages received: 0";
    /// <summary>
    /// The count the label was last made for, so the text is rebuilt only when the number has
    /// changed.
    /// </summary>
    private int _receivedShown;
    private System.Numerics.Vector2 _scrollSide;

    /// <summary>The screen's input reader.</summary>
    public MidiInReader Reader => _reader;

    /// <summary>The input names shown.</summary>
    public IReadOnlyList<string> Inputs => _inputs;

    /// <summary>Messages received so far.</summary>
    public int ReceivedCount => Volatile.Read(ref _received);

    /// <inheritdoc/>
    protected override void Awake()
    {
        _reader = gameObject.AddComponent<MidiInReader>();
        SynthSetup.BeforeStart(_reader);
        _reader.SYNO_DelayToRefreshDeviceMilliSeconds = 1000;
        _reader.OnEventInputMidi = OnInput;
        // OnGUI reads the length of every slot, so none may be left null before the first message.
        for (int i = 0; i < ActivityLines; i++) _activity[i] = "";
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // One-time set-up. The flag is set before the checks, so a missing library is reported
        // once and not tested again here.
        if (!_started)
        {
            _started = true;
            // The message set here takes the place of the side panel's controls, so they cannot
            // call into a library that is not there.
            if (!_reader.MidiKeyboardReady)
            {
                _problem = ZezeVuredove.LibraryLoaded ? "The MIDI device library is too old." : ZezeVuredove.msgPluginsNotFound;
                return;
            }
            SynthSetup.AfterStart(_reader);
            _output.Open(_reader);
            if (ZezeVuredove.SYNO_LastStatus == PluginError.NODRIVER) NoMidiSystem();
            else MidiSystemReady();
        }
        if (!_reader.MidiKeyboardReady) return;
        // A refresh can change what an index stands for, so the choice goes back to the first
        // preset, or to -1 when there is none.
        if (_presets.Refresh()) _presetIndex = _presets.Labels.Count > 0 ? 0 : -1;
        double now = Clock.Current.RealtimeSinceStartup;
        // Without a MIDI system the reader rests; a JACK server started later is found within a few seconds.
        if (!_reader.Enabled)
        {
            // _retryAt starts at 0, so the first retry comes at once and later ones are
            // RetrySeconds apart.
            if (now < _retryAt) return;
            _retryAt = now + RetrySeconds;
            // Both the return value and the status must report success. Listing and touches resume
            // with the next Update, because this branch returns either way.
            if (ZezeVuredove.SYNO_Init() && ZezeVuredove.SYNO_LastStatus == PluginError.OK) MidiSystemReady();
            return;
        }
        if (now >= _listAt)
        {
            _listAt = now + ListEverySeconds;
            ListDevices();
        }
        // Read once, so the label and _receivedShown agree even if a message arrives in between.
        int received = ReceivedCount;
        if (received != _receivedShown)
        {
            _receivedShown = received;
            _receivedLabel = "Messages received: " + received.ToString(CultureInfo.InvariantCulture);
        }
        PlayTouches(InputState.Current);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // Notes still held are ended first, while Target can still find an open output; after the
        // closes below there would be nowhere to send them.
        foreach (SYNOEvent note in _byFinger.Values) Send(Off(note.Value));
        if (_openOutput >= 0) ZezeVuredove.SYNO_CloseOut(_openOutput);
        if (_virtualPort) ZezeVuredove.SYNO_CloseVirtualOut();
        if (_realTime) _reader.SYNO_RealTimeRead = false;
        _output.Dispose();
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        Gui.BeginArea(new GuiRect(c.X, c.Y, SideWidth, c.Height));
        _scrollSide = Gui.BeginScrollView(_scrollSide);
        Gui.Label("MIDI devices", GuiStyle.Heading);
        // With a problem set, only its text is drawn. The controls come back when MidiSystemReady
        // clears it.
        if (_problem is not null)
        {
            Gui.Label(_problem, Problem, SideWidth - 28);
        }
        else
        {
            Gui.Label(_library, Small);
            Gui.Space(4);
            Gui.Label(_inputsTitle, GuiStyle.Heading);
            if (_inputs.Count == 0) Gui.Label("none: plug a keyboard in, it is picked up within a second", Small, SideWidth - 28);
            foreach (string name in _inputs) Gui.Label(name, GuiStyle.Mono, SideWidth - 28);
            bool port = Gui.Toggle(_virtualPort, "Virtual port \"" + VirtualPortName + "\"");
            // The toggle returns the state after this frame's input, so the port is opened or
            // closed only on a change and not at every draw.
            if (port != _virtualPort) SetVirtualPort(port);
            bool realTime = Gui.Toggle(_realTime, "Read as messages arrive (callback)");
            if (realTime != _realTime)
            {
                _realTime = realTime;
                _reader.SYNO_RealTimeRead = realTime;
            }
            Gui.BeginHorizontal();
            Gui.Label("Preset", null, 70);
            int picked = Gui.DropDown(_presetIndex, _presets.Labels, 290);
            // A negative result means nothing is picked and must not reach the preset list.
            if (picked != _presetIndex && picked >= 0)
            {
                _presetIndex = picked;
                SendPresetToReader();
            }
            Gui.EndHorizontal();
            Gui.Space(6);
            Gui.Label("Send to", GuiStyle.Heading);
            Gui.BeginHorizontal();
            Gui.Label("Output", null, 70);
            int output = Gui.DropDown(_outputIndex, _outputChoices, 290);
            if (output != _outputIndex && output >= 0) ChooseOutput(output);
            Gui.EndHorizontal();
            Gui.BeginHorizontal();
            Gui.Label("Delay", null, 70);
            _delay = Gui.Slider(_delay, 0f, 1000f, 290, "%.0f ms");
            Gui.EndHorizontal();
            Gui.Label("The keyboard sends its notes to this output; the delay holds each one back before it leaves.", Hint, SideWidth - 28);
        }
        Gui.EndScrollView();
        Gui.EndArea();

        float x = c.X + SideWidth + DemoTheme.Margin, w = c.Width - SideWidth - DemoTheme.Margin;
        Gui.BeginArea(new GuiRect(x, c.Y, w, c.Height));
        Gui.Label("Activity", GuiStyle.Heading);
        Gui.Label(_receivedLabel, Small);
        // The library's thread may be writing a line meanwhile. Starting at _activityNext shows
        // the oldest first: with the next slot at 3, the order is 3 to 9, then 0 to 2. Empty slots
        // are skipped.
        lock (_gate)
        {
            for (int i = 0; i < ActivityLines; i++)
            {
                string line = _activity[(_activityNext + i) % ActivityLines];
                if (line.Length > 0) Gui.Label(line, GuiStyle.Mono, w - 28);
            }
        }
        // The piano takes the height left less 40, kept within 80 to 220: 200 left gives 160, 500
        // left gives 220.
        float pianoHeight = Math.Min(220, Math.Max(80, Gui.AvailableHeight - 40));
        // Pushes the caption and the piano to the bottom, keeping 36 for the caption: with 500
        // left and a piano of 220, the gap is 244.
        Gui.Space(Math.Max(0, Gui.AvailableHeight - pianoHeight - 36));
        Gui.Label("Keys lit: sounding from the inputs (teal); pressed here and not heard back yet (amber).", Small, w - 28);
        // Laid out again at every draw so the keys follow the window size, and kept because
        // PlayTouches asks it which key lies under a finger.
        _piano = new PianoLayout(Gui.Reserve(w - 28, pianoHeight), Lowest, Octaves);
        DrawPiano(_piano);
        Gui.EndArea();
    }

    // Every message the reader processes: main thread in polling mode, the library's thread in callback mode.
    private void OnInput(SYNOEvent e)
    {
        // Atomic, since this may run on the library's thread while the main thread reads the
        // count.
        Interlocked.Increment(ref _received);
        lock (_gate)
        {
            // The value indexes an array of 128 counts, so anything outside 0 to 127 is only
            // logged.
            if (e.Value is >= 0 and < 128)
            {
                // A note-off without a note-on, as for a key already down when the input was
                // opened, leaves the count at 0; a negative count would swallow the next note-on.
                if (e.Command == SYNOCommand.NoteOn) _sounding[e.Value]++;
                else if (e.Command == SYNOCommand.NoteOff && _sounding[e.Value] > 0) _sounding[e.Value]--;
            }
            _activity[_activityNext] = Describe(e);
            _activityNext = (_activityNext + 1) % ActivityLines;
        }
    }

    /// <summary>
    /// Makes the activity line of a message. Channels are stored from 0 and shown from 1, so
    /// channel 9 reads "ch 10"; the padded fields keep the columns aligned in the mono font.
    /// </summary>
    private string Describe(SYNOEvent e)
    {
        // Used only when InputName knows no device for the source, such as one that came after the
        // last listing.
        string from = e.Source == ZezeVuredove.VirtualOrigin ? "virtual" : e.Source.ToString(CultureInfo.InvariantCulture);
        return e.Command switch
        {
            SYNOCommand.NoteOn or SYNOCommand.NoteOff => string.Format(CultureInfo.InvariantCulture, "{0,-8} ch {1,2}  {2,-4} vel {3,3}  from {4}",
                e.Command, e.Channel + 1, HelperNoteLabel.LabelFromMidi(e.Value), e.Velocity, InputName(e.Source) ?? from),
            SYNOCommand.ControlChange => string.Format(CultureInfo.InvariantCulture, "Control  ch {0,2}  {1} = {2}", e.Channel + 1, e.Controller, e.Value),
            _ => string.Format(CultureInfo.InvariantCulture, "{0,-8} ch {1,2}  value {2}", e.Command, e.Channel + 1, e.Value),
        };
    }

    /// <summary>
    /// Finds the listed name for a message's origin, or null. OnInput already holds _gate when it
    /// gets here through Describe, which works because a C# lock can be entered again by the thread
    /// that owns it.
    /// </summary>
    private string? InputName(uint origin)
    {
        lock (_gate)
        {
            for (int i = 0; i < _inputOrigins.Count; i++)
                if (_inputOrigins[i] == origin) return _inputs.Count > i ? _inputs[i] : null;
        }
        return null;
    }

    /// <summary>
    /// Origins in the same order as _inputs: entry i of both describes the same device, so the two
    /// are always cleared and filled together under _gate.
    /// </summary>
    private readonly List<uint> _inputOrigins = [];

    /// <summary>
    /// Disabling the reader is also the signal that makes Update take its retry branch.
    /// </summary>
    private void NoMidiSystem()
    {
        _problem = "No MIDI system answers: there is no ALSA sequencer and no JACK server is running. Start one and the screen finds it.";
        _reader.Enabled = false;
    }

    /// <summary>
    /// Reached from the first Update and from a successful retry. It undoes NoMidiSystem, and
    /// opening the virtual port also makes the device lists due at once.
    /// </summary>
    private void MidiSystemReady()
    {
        _problem = null;
        _library = ZezeVuredove.SYNO_Version() ?? "";
        _reader.timeToRefresh = 0;
        _reader.Enabled = true;
        SetVirtualPort(true);
    }

    private void ListDevices()
    {
        int inputs = ZezeVuredove.SYNO_CountInp();
        // A message on the library's thread may be looking up a name, and must not see the two
        // lists half filled.
        lock (_gate)
        {
            _inputs.Clear();
            _inputOrigins.Clear();
            for (int i = 0; i < inputs; i++)
            {
                _inputs.Add(ZezeVuredove.SYNO_GetInpName(i) ?? "");
                _inputOrigins.Add((uint)ZezeVuredove.SYNO_GetInpOrigin(i));
            }
        }
        _inputsTitle = "Inputs (" + inputs.ToString(CultureInfo.InvariantCulture) + ")";
        // The choice is remembered by name and must be read before the list is cleared. The first
        // entry is not a device, so it gives null and simply stays chosen.
        string? chosen = _outputIndex > 0 && _outputIndex < _outputChoices.Count ? _outputChoices[_outputIndex] : null;
        int outputs = ZezeVuredove.SYNO_CountOut();
        _outputs.Clear();
        for (int i = 0; i < outputs; i++) _outputs.Add(ZezeVuredove.SYNO_GetOutName(i) ?? "");
        _outputChoices.Clear();
        _outputChoices.Add(_virtualPort ? "The virtual port (heard here)" : "None");
        _outputChoices.AddRange(_outputs);
        // The chosen output keeps its place in the list when others come and go; gone, the choice falls back.
        int again = chosen is null ? 0 : _outputChoices.IndexOf(chosen);
        // The chosen device is gone: with no device index left, Target turns to the virtual port,
        // or to nothing when that is off.
        if (again < 0)
        {
            _openOutput = -1;
            again = 0;
        }
        else if (again > 0)
        {
            // The index follows the device to its new place. With A and B listed and B chosen,
            // _openOutput is 1; when A goes, B is found at 1 in the choices and _openOutput
            // becomes 0.
            _openOutput = again - 1;
        }
        _outputIndex = again;
    }

    private void ChooseOutput(int choice)
    {
        // The previous output is closed before another is opened, so this screen holds one device
        // output at most.
        if (_openOutput >= 0) ZezeVuredove.SYNO_CloseOut(_openOutput);
        _openOutput = -1;
        _outputIndex = choice;
        if (choice > 0)
        {
            // Choice 0 is no device, so choice 2 opens device 1. If opening fails, the choice
            // falls back to the first entry.
            ZezeVuredove.SYNO_OpenOut(choice - 1);
            if (ZezeVuredove.SYNO_LastStatus == PluginError.OK) _openOutput = choice - 1;
            else _outputIndex = 0;
        }
    }

    private void SetVirtualPort(bool on)
    {
        _virtualPort = on;
        if (on) ZezeVuredove.SYNO_OpenVirtualOut(VirtualPortName);
        else ZezeVuredove.SYNO_CloseVirtualOut();
        // The first output choice is worded after the port's state, so the lists are made again at
        // the next Update.
        _listAt = 0;
    }

    /// <summary>
    /// Where notes go: an open device comes before the virtual port, and -1 means nowhere.
    /// </summary>
    private int Target => _openOutput >= 0 ? _openOutput : _virtualPort ? ZezeVuredove.VirtualOutput : -1;

    private void Send(SYNOEvent e)
    {
        int target = Target;
        if (target == -1) return;
        // The slider's milliseconds, cut to a whole number. Note-ons and note-offs both pass here,
        // so a note keeps its length while the delay stays the same.
        e.Delay = (long)_delay;
        ZezeVuredove.SYNO_PlayEvent(e, target);
    }

    /// <summary>
    /// Sets no channel, just as the note-on in PlayTouches sets none, so both go out on the same
    /// default channel.
    /// </summary>
    private static SYNOEvent Off(int key) => new() { Command = SYNOCommand.NoteOff, Value = key, Velocity = 0 };

    /// <summary>
    /// Gives each finger at most one note. A finger sliding from key 60 to 62 sends note-off 60 and
    /// then note-on 62; sliding off the keys sends only the note-off.
    /// </summary>
    private void PlayTouches(InputState input)
    {
        for (int t = 0; t < input.TouchCount; t++)
        {
            Tarvo.Input.Touch touch = input.GetTouch(t);
            _byFinger.TryGetValue(touch.FingerId, out SYNOEvent? current);
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (current is not null) Release(current);
                _byFinger.Remove(touch.FingerId);
                continue;
            }
            int velocity = 0;
            int key = _piano is null ? -1 : _piano.KeyAt(touch.Position, out velocity);
            if (key < 0 && touch.Phase == TouchPhase.Began) continue;
            // A finger resting on its key, or moving within it, must not strike the note again.
            if (current is not null && current.Value == key) continue;
            if (current is not null)
            {
                Release(current);
                _byFinger.Remove(touch.FingerId);
            }
            if (key < 0) continue;
            var note = new SYNOEvent { Command = SYNOCommand.NoteOn, Value = key, Velocity = velocity };
            _pressed[key]++;
            Send(note);
            _byFinger[touch.FingerId] = note;
        }
    }

    /// <summary>
    /// Ends a finger's note: lowers the key's count, never below 0, and sends the note-off. Callers
    /// remove the finger's entry themselves.
    /// </summary>
    private void Release(SYNOEvent note)
    {
        if (_pressed[note.Value] > 0) _pressed[note.Value]--;
        Send(Off(note.Value));
    }

    private void DrawPiano(PianoLayout piano)
    {
        // White keys are painted in the first pass and black ones in the second, because the black
        // keys overlap their neighbours and must end up on top.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int n = piano.LowestNote; n < piano.LowestNote + piano.KeyCount; n++)
            {
                bool black = PianoLayout.Black(n);
                if (black != (pass == 1)) continue;
                GuiRect k = piano.KeyRect(n);
                // Read without the lock: a single count cannot be torn, and a value that is just
                // out of date is corrected at the next draw.
                bool sounding = Volatile.Read(ref _sounding[n]) > 0, pressed = _pressed[n] > 0;
                // A sounding key wins over a pressed one, so a touched key turns from amber to
                // teal once its note is heard back from an input.
                Color lit = sounding ? Received : Sent;
                if (black) Gui.FillRect(k, sounding || pressed ? lit : Color.FromBytes(24, 26, 32), 3);
                else Gui.FillRect(new GuiRect(k.X + 1, k.Y, k.Width - 2, k.Height), sounding || pressed ? Color.Lerp(lit, Color.White, 0.35f) : Color.FromBytes(236, 238, 242), 4);
            }
        }
    }

    /// <summary>
    /// Puts the picked preset on the channels one by one, since a program change acts on a single
    /// channel. Does nothing when the index lies outside the current list.
    /// </summary>
    private void SendPresetToReader()
    {
        if (_presetIndex < 0 || _presetIndex >= _presets.Numbers.Count) return;
        for (int channel = 0; channel < 16; channel++)
        {
            if (channel == 9) continue; // drums stay drums
            // The value is the preset's own number, which need not equal its place in the
            // drop-down.
            _reader.SYNO_PlayDirectEvent(new SYNOEvent { Command = SYNOCommand.PatchChange, Value = _presets.Numbers[_presetIndex], Channel = channel });
        }
    }
}
