/*
 * Turns the settings into live music, one sixteenth step at a time. OnGUI reads the controls, and
 * ApplySettings passes the scale, key and degrees to the pattern. Update calls Schedule, which
 * asks the pattern for the notes of each step that is nearly due, sends them to the stream player
 * with a delay, and marks their piano keys. While a writer exists, Record also adds these notes to
 * it. _nextStep ties it together: the sound, the step display, the chord text and the recorded
 * ticks are all worked out from it.
 */
using System.Globalization;
using Sorvane.Demo.App;
using Sorvane.Midi;
using Sorvane.Players;
using Tarvo.Gui;
using Tarvo.Logging;
using Tarvo.Rendering;
using Tarvo.Time;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// Algorithmic music played live through the stream player: a scale and a key, a tempo, a chord progression by
/// degrees, an arpeggio pattern and a drum pattern. A record button writes what is played, through the sequence
/// writer, into a MIDI file in the app's Recordings folder, which the MIDI library and the MIDI player list.
/// </summary>
public sealed class GeneratorScreen : DemoScreen
{
    private const float ControlsWidth = 420f, ControlsMinWidth = 330f, Gap = 14f, LabelWidth = 110f;
    /// <summary>
    /// Seconds of music sent ahead of the clock. As long as frames come closer together than this,
    /// no step is sent late.
    /// </summary>
    private const double LookAhead = 0.12;
    /// <summary>
    /// Ticks per quarter note in the recorded file, which makes a sixteenth step 120 ticks.
    /// </summary>
    private const int Resolution = 480;
    /// <summary>
    /// The index is used as the tonic's pitch class, so the names have to run upwards in semitones
    /// from C.
    /// </summary>
    private static readonly string[] Keys = ["C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B"];
    private static readonly (string Name, int Program)[] ChordSounds = [("Piano", 0), ("Strings", 48), ("Warm pad", 89), ("Organ", 16), ("Guitar", 24)];
    private static readonly (string Name, int Program)[] ArpeggioSounds = [("Electric piano", 4), ("Vibraphone", 11), ("Square lead", 80), ("Celesta", 8), ("Harp", 46)];
    private static readonly string[] ChordSoundNames = [.. ChordSounds.Select(s => s.Name)];
    private static readonly string[] ArpeggioSoundNames = [.. ArpeggioSounds.Select(s => s.Name)];
    private static readonly GuiStyle Small = new(FontSize: 15, TextColor: DemoTheme.Theme.TextDim);
    private static readonly GuiStyle Wrapped = new(FontSize: 15, TextColor: DemoTheme.Theme.TextDim, Wrap: true);
    private static readonly GuiStyle Big = new(FontSize: 30, Bold: true);
    private static readonly GuiStyle Warn = new(FontSize: 15, TextColor: Color.FromBytes(236, 190, 90), Wrap: true);
    private static readonly Color StepOff = Color.FromBytes(43, 47, 60), StepBeat = Color.FromBytes(60, 66, 84), RecordRed = Color.FromBytes(220, 70, 70);

    private readonly SynthOutput _output = new();
    private readonly OutputMonitor _monitor = new();
    private readonly GeneratorPattern _pattern = new();
    private readonly List<GeneratorNote> _notes = [];
    private readonly List<string> _scaleNames = [];
    /// <summary>
    /// For each MIDI note, the clock time until which its piano key stays lit; _litChannel holds
    /// the channel that picks its colour.
    /// </summary>
    private readonly double[] _litUntil = new double[128];
    private readonly int[] _litChannel = new int[128];
    private MidiStreamPlayer _player = null!;
    private bool _started;
    private bool _playing;
    /// <summary>
    /// The next step to send, counted from Start. Since steps are sent early, it runs a little
    /// ahead of what is heard.
    /// </summary>
    private long _nextStep;
    private double _nextStepAt;
    private float _bpm = 104;
    private int _scale;
    private int _key;
    private int _progression;
    private string _degrees = GeneratorPattern.Progressions[0];
    /// <summary>
    /// The text last given to the parser. It starts as null, so the first ApplySettings always
    /// parses.
    /// </summary>
    private string? _degreesRead;
    private bool _degreesBad;
    private int _chordSound;
    private int _arpSound;
    private SYNOWriter? _writer;
    /// <summary>
    /// The step that becomes tick 0 of the file. It can lie ahead of _nextStep while the recording
    /// waits for its bar.
    /// </summary>
    private long _recordFromStep;
    private int _recordedNotes;
    private string _recordText = "";
    private string _lastSaved = "";
    private string _chordText = "";
    private string _progressionText = "";
    /// <summary>
    /// The bar whose chord is on display. Setting it to -1, which matches no bar, makes the next
    /// step sent refresh the text.
    /// </summary>
    private long _chordShownFor = -1;
    /// <summary>
    /// Holds a number of recorded bars, not a step; -1 forces the recording text to be rebuilt.
    /// </summary>
    private int _shownStep = -1;
    private bool _autoPlayed;

    /// <summary>The screen's stream player.</summary>
    public MidiStreamPlayer Player => _player;

    /// <summary>Whether the generator is playing.</summary>
    public bool Playing => _playing;

    /// <inheritdoc/>
    protected override void Awake()
    {
        _player = gameObject.AddComponent<MidiStreamPlayer>();
        SynthSetup.BeforeStart(_player);
        // Keeps the order of the scale list, because the index chosen in the drop-down is also
        // used to create the scale.
        foreach (SYNOScaleLib s in SYNOScaleLib.Scales) _scaleNames.Add(s.Name);
        ApplySettings();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!_started)
        {
            _started = true;
            SynthSetup.AfterStart(_player);
            _monitor.Attach(_player);
            _output.Open(_player);
        }
        double now = Clock.Current.RealtimeSinceStartup;
        // Waits until the SoundFont is loaded. The flag is set before starting, so that pressing
        // Stop later is not undone on the next frame.
        if (!_autoPlayed && Shell is { AutoPlay: true } && SoundFont.RavoVedizeGlobal.SYNO_SoundFontLoaded)
        {
            _autoPlayed = true;
            Start(now);
        }
        if (_playing) Schedule(now);
        _monitor.Update(now);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // A recording in progress is kept: leaving the screen must not lose it.
        if (_writer is not null) SaveRecording();
        _monitor.Detach();
        _output.Dispose();
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        // Takes 34 % of the width, held between 330 and 420; the stage gets the rest.
        float controls = Math.Clamp(c.Width * 0.34f, ControlsMinWidth, ControlsWidth);
        DrawControls(new GuiRect(c.X, c.Y, controls, c.Height));
        DrawStage(new GuiRect(c.X + controls + Gap, c.Y, c.Width - controls - Gap, c.Height));
    }

    private void DrawControls(GuiRect r)
    {
        // The width left for a control beside its label: a panel of 420 gives 420 - 28 - 110 - 8 =
        // 274.
        float control = r.Width - 28 - LabelWidth - 8;
        Gui.BeginArea(r);
        Gui.BeginHorizontal();
        Gui.Color = _playing ? Color.White : DemoTheme.Accent;
        if (Gui.Button(_playing ? "Stop" : "Play", 100, 40))
        {
            if (_playing) Stop();
            else Start(Clock.Current.RealtimeSinceStartup);
        }
        Gui.Color = _writer is null ? Color.White : RecordRed;
        if (Gui.Button(_writer is null ? "Record" : "Stop recording", 0, 40))
        {
            if (_writer is null) StartRecording();
            else SaveRecording();
        }
        Gui.Color = Color.White;
        Gui.EndHorizontal();
        if (_recordText.Length > 0) Gui.Label(_recordText, Small);
        Gui.Separator();

        Gui.BeginHorizontal();
        Gui.Label("Scale", null, LabelWidth);
        // The choices go into locals first and are stored after the area is closed, so that the
        // old and new values can still be compared there.
        int scale = Gui.DropDown(_scale, _scaleNames, control);
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        Gui.Label("Key", null, LabelWidth);
        int key = Gui.DropDown(_key, Keys, control);
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        Gui.Label("Tempo", null, LabelWidth);
        float bpm = Gui.Slider(_bpm, 50, 200, control, "%.0f bpm");
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        Gui.Label("Progression", null, LabelWidth);
        int progression = Gui.DropDown(_progression, GeneratorPattern.Progressions, control);
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        Gui.Label("Degrees", null, LabelWidth);
        // The text goes straight into _degrees; ApplySettings notices the change by comparing it
        // with the text last parsed.
        _degrees = Gui.TextField(_degrees, control, "e.g. 1 5 6 4 or I V vi IV");
        Gui.EndHorizontal();
        if (_degreesBad) Gui.Label("Degrees are 1 to 7 (or I to VII), one chord a bar.", Warn, r.Width - 28);
        Gui.BeginHorizontal();
        Gui.Label("Arpeggio", null, LabelWidth);
        int arp = Gui.DropDown(_pattern.Arpeggio, GeneratorPattern.ArpeggioNames, control);
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        Gui.Label("Drums", null, LabelWidth);
        int drums = Gui.DropDown(_pattern.DrumPattern, GeneratorPattern.DrumNames, control);
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        Gui.Label("Chords on", null, LabelWidth);
        int chordSound = Gui.DropDown(_chordSound, ChordSoundNames, control);
        Gui.EndHorizontal();
        Gui.BeginHorizontal();
        Gui.Label("Arpeggio on", null, LabelWidth);
        int arpSound = Gui.DropDown(_arpSound, ArpeggioSoundNames, control);
        Gui.EndHorizontal();
        if (_lastSaved.Length > 0)
        {
            Gui.Separator();
            Gui.Label(_lastSaved, Wrapped, r.Width - 28);
        }
        Gui.EndArea();

        if (Math.Abs(bpm - _bpm) > 0.01f) _bpm = bpm;
        // Only a new choice replaces the text. Without this check the drop-down would overwrite
        // typed degrees on every frame.
        if (progression != _progression && progression >= 0)
        {
            _progression = progression;
            _degrees = GeneratorPattern.Progressions[progression];
        }
        // Has to be worked out before the assignments below, which make the old and new values
        // equal.
        bool sounds = chordSound != _chordSound || arpSound != _arpSound;
        // A negative index is no choice, and the earlier setting stays.
        if (scale >= 0) _scale = scale;
        if (key >= 0) _key = key;
        if (arp >= 0) _pattern.Arpeggio = arp;
        if (drums >= 0) _pattern.DrumPattern = drums;
        if (chordSound >= 0) _chordSound = chordSound;
        if (arpSound >= 0) _arpSound = arpSound;
        ApplySettings();
        // Nothing is sent while stopped, as Start sends the programs itself.
        if (sounds && _playing) SendPrograms(0);
    }

    private void DrawStage(GuiRect r)
    {
        Gui.BeginArea(r);
        float w = r.Width - 28;
        Gui.Label(_chordText.Length > 0 ? _chordText : "Press Play", Big);
        Gui.Label(_progressionText, Small);
        // The sixteen steps of the bar, the beats a little brighter and the current one lit.
        GuiRect steps = Gui.Reserve(w, 22);
        float sw = steps.Width / GeneratorPattern.StepsPerBar;
        // _nextStep already points past the step last sent, so one is taken off: 17 gives 16 % 16
        // = 0, the first box of the second bar. Before the first step, Max keeps the result at 0;
        // when stopped, -1 matches no box.
        int current = _playing ? (int)(Math.Max(0, _nextStep - 1) % GeneratorPattern.StepsPerBar) : -1;
        for (int i = 0; i < GeneratorPattern.StepsPerBar; i++)
        {
            Color c = i == current ? DemoTheme.Accent : i % 4 == 0 ? StepBeat : StepOff;
            Gui.FillRect(new GuiRect(steps.X + i * sw + 1, steps.Y, sw - 2, steps.Height), c, 3);
        }
        Gui.Space(6);
        float keysHeight = Math.Clamp(Gui.AvailableHeight * 0.3f, 50, 110);
        DrawPiano(new PianoLayout(Gui.Reserve(w, keysHeight), 24, 7));
        Gui.Space(8);
        // The output monitor is left out when the window is too low to give it a useful height.
        if (Gui.AvailableHeight > 120)
        {
            Gui.Label("Output", GuiStyle.Heading);
            _monitor.Draw(Gui, Gui.Reserve(w, MathF.Max(0, Gui.AvailableHeight - 4)));
        }
        Gui.EndArea();
    }

    private void DrawPiano(PianoLayout piano)
    {
        double now = Clock.Current.RealtimeSinceStartup;
        // White keys are drawn in the first pass and black keys in the second, so that the black
        // ones lie on top.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int n = piano.LowestNote; n < piano.LowestNote + piano.KeyCount; n++)
            {
                bool black = PianoLayout.Black(n);
                if (black != (pass == 1)) continue;
                GuiRect k = piano.KeyRect(n);
                bool lit = _litUntil[n] > now;
                // A lit key takes the colour of the channel that last played it; on a white key
                // that colour is then lightened by 30 %.
                Color face = lit ? PianoRoll.ChannelColors[_litChannel[n]] : black ? Color.FromBytes(24, 26, 32) : Color.FromBytes(214, 218, 226);
                if (lit && !black) face = Color.Lerp(face, Color.White, 0.3f);
                Gui.FillRect(black ? k : new GuiRect(k.X + 0.5f, k.Y, k.Width - 1, k.Height), face, 2);
            }
        }
    }

    /// <summary>
    /// Runs on every GUI pass, so a change is heard from the next step that is sent, without a
    /// restart. Steps already sent keep their old notes.
    /// </summary>
    private void ApplySettings()
    {
        // An index outside the list gives null, for which the pattern falls back to the major
        // scale.
        _pattern.Scale = _scale >= 0 && _scale < SYNOScaleLib.Scales.Count ? SYNOScaleLib.CreateScale((SYNOScaleName)_scale) : null;
        _pattern.Tonic = _key;
        if (_degrees != _degreesRead)
        {
            _degreesRead = _degrees;
            // When no degree can be read, the pattern keeps the progression it had. The music goes
            // on and the warning is shown until the text parses.
            _degreesBad = !_pattern.ParseDegrees(_degrees);
            _chordShownFor = -1;
        }
    }

    private void Start(double now)
    {
        _playing = true;
        _nextStep = 0;
        // The first step lies 50 ms ahead, so its notes are sent with a delay like the later ones.
        _nextStepAt = now + 0.05;
        _chordShownFor = -1;
        SendPrograms(0);
        Log.Info("Generator playing: " + ScaleName() + " in " + Keys[_key] + ", " + _degrees + " at " + _bpm.ToString("0", CultureInfo.InvariantCulture) + " bpm");
    }

    /// <summary>
    /// Also ends a recording. SaveRecording clears the writer, so a later OnDestroy does not save
    /// it a second time.
    /// </summary>
    private void Stop()
    {
        _playing = false;
        if (_writer is not null) SaveRecording();
        _player.SYNO_ClearAllSound();
        _chordText = "";
    }

    private string ScaleName() => _scale >= 0 && _scale < _scaleNames.Count ? _scaleNames[_scale] : "major";

    // Every step due before now + the look-ahead is sent, each delayed to its exact time, so that the frame rate
    // does not shake the rhythm.
    private void Schedule(double now)
    {
        if (_nextStepAt < now - 0.5) _nextStepAt = now; // after a long stall, go on from now rather than rush
        // The length of a sixteenth in seconds: at 104 bpm, 60 / 104 / 4 is about 0.144. The lower
        // limit of 20 keeps the divisor well above zero.
        double step = 60.0 / Math.Max(20, _bpm) / 4;
        // Runs zero or more times a frame. At 104 bpm a step is longer than the look-ahead, so
        // many frames send nothing; at 200 bpm it is 0.075 s, and two steps can fit into one pass.
        while (_nextStepAt < now + LookAhead)
        {
            _notes.Clear();
            _pattern.NotesAt(_nextStep, _notes);
            // Milliseconds from now to the step's exact time. A step that is already late gets 0
            // and plays at once.
            long delay = (long)Math.Max(0, (_nextStepAt - now) * 1000);
            foreach (GeneratorNote n in _notes)
            {
                // Pitched notes sound for 95 % of their length, which leaves a short gap before
                // the next: two steps at 104 bpm give about 274 ms. Drum notes keep the full
                // length.
                long duration = (long)(n.Steps * step * 1000 * (n.Channel == GeneratorPattern.DrumChannel ? 1 : 0.95));
                _player.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.NoteOn, Channel = n.Channel, Value = n.Key, Velocity = n.Velocity, Duration = duration, Delay = delay });
                // The two arrays cover notes 0 to 127. A note outside that range is still sent,
                // but lights no key.
                if (n.Key is >= 0 and < 128)
                {
                    _litUntil[n.Key] = _nextStepAt + duration / 1000.0;
                    _litChannel[n.Key] = n.Channel;
                }
                // Record takes the note's time from _nextStep, so it has to run before the step is
                // counted up.
                Record(n);
            }
            if (_nextStep / GeneratorPattern.StepsPerBar != _chordShownFor) ShowChord(_nextStep / GeneratorPattern.StepsPerBar);
            _nextStep++;
            _nextStepAt += step;
        }
        // While the recording waits for its bar the difference is zero or negative, but never a
        // full bar, and integer division rounds it to 0: -10 / 16 is 0.
        int bars = (int)((_nextStep - _recordFromStep) / GeneratorPattern.StepsPerBar);
        if (_writer is not null && bars != _shownStep)
        {
            _shownStep = bars;
            _recordText = string.Create(CultureInfo.InvariantCulture, $"Recording: {bars} bar{(bars == 1 ? "" : "s")}, {_recordedNotes} notes");
        }
    }

    /// <summary>
    /// Builds the big chord name and the line of numerals with the current one in brackets. For "1
    /// 5 6 4" in C major, the second bar reads "I  [V]  vi  IV".
    /// </summary>
    private void ShowChord(long bar)
    {
        _chordShownFor = bar;
        int degree = _pattern.DegreeAt(bar);
        _chordText = _pattern.ChordName(degree);
        var parts = new List<string>();
        for (int i = 0; i < _pattern.Degrees.Count; i++)
        {
            string name = _pattern.ChordName(_pattern.Degrees[i]);
            // ChordName puts the numeral first, followed by spaces, so the text up to the first
            // space is the numeral with its mark.
            string roman = name[..name.IndexOf(' ', StringComparison.Ordinal)];
            parts.Add(i == (int)(bar % _pattern.Degrees.Count) ? "[" + roman + "]" : roman);
        }
        _progressionText = string.Join("  ", parts) + "   bar " + (bar + 1).ToString(CultureInfo.InvariantCulture) + "   " + ScaleName() + " in " + Keys[_key];
    }

    /// <summary>
    /// Sends the sounds of chords, bass and arpeggio to the player and, during a recording, writes
    /// them at the given tick. The track numbers 1 to 3 have to match those in Record. The drum
    /// channel gets no program.
    /// </summary>
    private void SendPrograms(long tick)
    {
        int chord = ChordSounds[Math.Clamp(_chordSound, 0, ChordSounds.Length - 1)].Program;
        int arp = ArpeggioSounds[Math.Clamp(_arpSound, 0, ArpeggioSounds.Length - 1)].Program;
        _player.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.PatchChange, Channel = GeneratorPattern.ChordChannel, Value = chord });
        _player.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.PatchChange, Channel = GeneratorPattern.BassChannel, Value = 33 });
        _player.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.PatchChange, Channel = GeneratorPattern.ArpeggioChannel, Value = arp });
        if (_writer is null) return;
        _writer.AddChangePreset(1, tick, GeneratorPattern.ChordChannel, chord);
        _writer.AddChangePreset(2, tick, GeneratorPattern.BassChannel, 33);
        _writer.AddChangePreset(3, tick, GeneratorPattern.ArpeggioChannel, arp);
    }

    private void StartRecording()
    {
        // Has to come first: Start sets _nextStep back to 0, and the starting bar below is worked
        // out from it.
        if (!_playing) Start(Clock.Current.RealtimeSinceStartup);
        _writer = new SYNOWriter(Resolution, 1, (int)MathF.Round(_bpm));
        _writer.AddBPMChange(0, 0, (int)MathF.Round(_bpm));
        _writer.AddText(0, 0, SYNOMeta.SequenceTrackName, "Generator: " + ScaleName() + " in " + Keys[_key] + ", " + _degrees);
        // Recording starts with the next bar, so that the file begins on its first beat.
        long bar = GeneratorPattern.StepsPerBar;
        // Rounds up to a whole bar: step 20 gives 35 / 16 * 16 = 32, while 16 stays 16 and 0 stays
        // 0.
        _recordFromStep = (_nextStep + bar - 1) / bar * bar;
        _recordedNotes = 0;
        _shownStep = -1;
        _recordText = "Recording from the next bar";
        // Called again now that the writer exists, so that the file holds its sounds at tick 0,
        // ahead of the notes.
        SendPrograms(0);
    }

    private void Record(GeneratorNote n)
    {
        // Notes before the starting bar are heard but not written, so the ticks below cannot be
        // negative.
        if (_writer is null || _nextStep < _recordFromStep) return;
        // Gives 120 ticks a step. The length is multiplied before it is divided, so a chord of 8
        // steps lasts 960 * 19 / 20 = 912 ticks and a drum hit of one step 114.
        const int ticksPerStep = Resolution / 4;
        // One track per part; the last case takes the drums. Track 0 holds only the tempo and the
        // title.
        int track = n.Channel switch { GeneratorPattern.ChordChannel => 1, GeneratorPattern.BassChannel => 2, GeneratorPattern.ArpeggioChannel => 3, _ => 4 };
        // Each note ends a little before its step is over, as it sounds, so that a key struck again is never still held.
        _writer.AddNote(track, (_nextStep - _recordFromStep) * ticksPerStep, n.Channel, n.Key, n.Velocity, n.Steps * ticksPerStep * 19 / 20);
        _recordedNotes++;
    }

    /// <summary>Writes the recording into the Recordings folder; nothing is written when no note was recorded.</summary>
    private void SaveRecording()
    {
        // Callers check that a writer exists before they call this.
        SYNOWriter writer = _writer!;
        // Cleared before anything can fail, so that every way out of the method leaves the
        // recording ended and the button back at "Record".
        _writer = null;
        _recordText = "";
        if (_recordedNotes == 0)
        {
            _lastSaved = "Nothing recorded yet: a recording starts on the next bar.";
            return;
        }
        try
        {
            string folder = MidiLibraryScreen.RecordingsFolder;
            Directory.CreateDirectory(folder);
            // The time is written with dots because Windows does not allow colons in file names.
            string path = Path.Combine(folder, "Generator " + DateTime.Now.ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture) + ".mid");
            // A failed write can show up as false or as an exception. Both ends put a message in
            // _lastSaved, which the controls show, and in the log.
            if (!writer.WriteToFile(path))
            {
                _lastSaved = "The recording could not be written to " + path + " (see the log)";
                Log.Warning(_lastSaved);
                return;
            }
            _lastSaved = string.Create(CultureInfo.InvariantCulture, $"Saved {_recordedNotes} notes to {path}");
            Log.Info(_lastSaved);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _lastSaved = "The recording could not be saved: " + ex.Message;
            Log.Warning(_lastSaved);
        }
    }
}
