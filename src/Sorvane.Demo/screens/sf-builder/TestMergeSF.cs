/*
 * Drives a SoundFont builder and a MIDI file player from one immediate-mode panel: the left side
 * creates, imports and saves, the right side lists presets and plays. Awake gathers the file lists
 * and adds the player, Start adds the builder, and the first Update opens the player's audio
 * output. Two jobs finish later than the click that starts them: a browse runs on a worker task
 * whose result Update collects, and an import reports through the builder's completion event. Both
 * leave their outcome in fields that OnGUI draws, so labels and lists are rebuilt on a change and
 * not on each draw.
 */
using System.Globalization;
using System.Numerics;
using Sorvane.Demo.App;
using Sorvane.Demo.Screens.Music;
using Sorvane.Midi;
using Sorvane.Players;
using Sorvane.SFBuilder;
using Sorvane.SoundFont;
using Sorvane.Synth;
using Tarvo;
using Tarvo.Gui;
using Tarvo.Logging;
using Tarvo.Rendering;

namespace Sorvane.Demo.Screens.SfBuilder;

/// <summary>
/// The SoundFont builder at work: create a local SoundFont, import presets one at a time from SF2 files given by path
/// or URL (optionally renumbered), list its presets, save it as an SF2 file and make it the current SoundFont; a MIDI
/// file player beside it plays the result, with one preset forced on every channel if wished.
/// </summary>
/// <remarks>Main thread only, like every component.</remarks>
public sealed class TestMergeSF : DemoScreen
{
    /// <summary>Highlight of the Play and Pause buttons while they apply.</summary>
    public static readonly Color ButtonColor = new(0.7f, 0.9f, 0.7f, 1f);

    /// <summary>GUI scale factor applied around <see cref="pivotPoint"/>.</summary>
    public Vector2 scale = new(1.5f, 1.5f);

    /// <summary>Pivot of the GUI scaling.</summary>
    public Vector2 pivotPoint = Vector2.Zero;

    /// <summary>Candidate SF2 paths or URLs; the user edits the selected one in place.</summary>
    public string[] PathSF = [];

    /// <summary>Path of the SF2 file to write.</summary>
    public string PathSaving = "";

    /// <summary>Source bank.</summary>
    public int SrcBankNum;

    /// <summary>Source preset.</summary>
    public int SrcPresetNum;

    /// <summary>When set, the target equals the source and the import keeps the source numbers.</summary>
    public bool SetTargetFromSource;

    /// <summary>Index into <see cref="PathSF"/>.</summary>
    public int selectedSF;

    /// <summary>Target bank.</summary>
    public int TgtBankNum;

    /// <summary>Target preset.</summary>
    public int TgtPresetNum;

    /// <summary>Preset forced on all channels, -1 for none; mirrors channel 0.</summary>
    public int ForcedPreset;

    /// <summary>Runs the start-up test when the player starts a MIDI file.</summary>
    public bool SpecialTestAtStartup;

    /// <summary>MIDI files (paths or URLs) the player can play; the selected one is edited in place.</summary>
    public string[] PathMidi = [];

    // The left column is wider than a phone layout's 150: its labels are read whole at the desktop font size.
    private const float widthLeftCol = 200, widthRightCol = 300, heightButton = 40, space = 15;
    private static readonly GuiStyle Small = new(FontSize: 15, TextColor: DemoTheme.Theme.TextDim);
    private static readonly GuiStyle Good = new(FontSize: 15, TextColor: DemoTheme.Accent);
    private static readonly GuiStyle Bad = new(FontSize: 15, TextColor: Color.FromBytes(236, 120, 100));

    /// <summary>
    /// Set in Start, so Builder is null until then.
    /// </summary>
    private SoundFontBuilder sfb = null!;
    private MidiExternalPlayer? _player;
    private readonly SynthOutput _output = new();
    private GuiStyle? _titleStyle;
    private Vector2 _scrollPosition;
    private Vector2 _localScroll;
    private bool _started;
    /// <summary>
    /// One editor per number, because each keeps the text being typed as well as its value.
    /// </summary>
    private readonly IntText _srcBank = new(), _srcPreset = new(), _tgtBank = new(), _tgtPreset = new(), _forced = new();
    private int _selectedMidi;

    // Labels rebuilt only when what they show changes.
    private (int, int, int, int) _importFor = (-1, -1, -1, -1);
    private string _importLabel = "";
    private Status _statusFor = (Status)(-1);
    private string _statusLabel = "";
    /// <summary>
    /// Matches the index an empty PathSF leads to, in which case the label simply stays empty.
    /// </summary>
    private int _selectedFor = -1;
    private string _selectedLabel = "";
    /// <summary>
    /// Not -1, because -1 is a real value here (no forced preset) and the first draw would then
    /// leave the label empty.
    /// </summary>
    private int _forcedFor = int.MinValue;
    private string _forcedLabel = "";
    private readonly List<string> _localPresets = [];
    private string _localCount = "";
    private readonly List<(string Label, int Bank, int Num)> _sourcePresets = [];
    /// <summary>
    /// The browse in progress, or null. It also acts as the lock that keeps a second browse from
    /// starting.
    /// </summary>
    private Task<(List<HiPreset>? Presets, string Error)>? _browse;
    /// <summary>
    /// The path being read, kept apart from PathSF because the user can edit that text while the
    /// task runs.
    /// </summary>
    private string _browsed = "";
    private string _browseTitle = "\"Browse\" lists a SoundFont's presets: pick one to import";
    private string _browseCount = "";
    private Vector2 _sourceScroll;
    private string _localSummary = "None yet: press \"Create Local SoundFont\"";
    private string _lastResult = "";
    private bool _lastOk = true;

    /// <summary>The builder the screen drives.</summary>
    public SoundFontBuilder Builder => sfb;

    /// <summary>The screen's MIDI file player.</summary>
    public MidiExternalPlayer? Player => _player;

    /// <inheritdoc/>
    protected override void Awake()
    {
        // The scene's settings: this screen runs on a desktop window, not a phone, so it is drawn at its own size.
        scale = Vector2.One;
        // The SoundFonts of the system's folders (where Debian's SoundFont packages put them), without the alias of the default one.
        PathSF = [.. SoundFontPicker.SystemFolders
            .Where(Directory.Exists)
            .SelectMany(static d => Directory.GetFiles(d))
            .Where(static f => f.EndsWith(".sf2", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".sf3", StringComparison.OrdinalIgnoreCase))
            .Where(static f => !Path.GetFileName(f).StartsWith("default-", StringComparison.Ordinal) && File.Exists(f))
            .Order(StringComparer.Ordinal)
            .Select(static f => new Uri(f).AbsoluteUri)];
        // Keeps the list from being empty, so there is a path field to edit even on a system
        // without SoundFonts.
        if (PathSF.Length == 0) PathSF = ["file:///usr/share/sounds/sf2/FluidR3_GM.sf2"];
        PathSaving = Path.Combine(Application.PersistentDataPath, "Merged.sf2");
        string midiDb = Path.Combine(Resources.Root ?? "", "MidiDB");
        // Ordinal sorting gives the list the same order on each run, whatever order the file
        // system returns.
        PathMidi = Directory.Exists(midiDb)
            ? [.. Directory.GetFiles(midiDb).Order(StringComparer.Ordinal).Select(f => new Uri(f).AbsoluteUri)]
            : [];
        // The list must hold at least one entry: the first is read a few lines below, and the
        // drop-down's clamp needs a valid last index.
        if (PathMidi.Length == 0) PathMidi = ["file:///path/to/song.mid"];
        var player = gameObject.AddComponent<MidiExternalPlayer>();
        // These settings are read when the player starts, so they are given right after the
        // component is added.
        SynthSetup.BeforeStart(player);
        player.SYNO_MidiAutoRestart = false;
        player.pathmidiNameToPlay = PathMidi[0];
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        sfb = gameObject.AddComponent<SoundFontBuilder>();
        sfb.Verbose = true;
        // Looked up by type in the scene. A null result is allowed for: Update skips the output,
        // and the panel shows a message in place of the player.
        _player = FindFirst<MidiExternalPlayer>();
        if (SpecialTestAtStartup && _player is not null)
        {
            // Subscribed before playing starts, so the start event cannot be missed.
            _player.OnEventStartPlayMidi += StartupTest;
            _player.SYNO_Play(false);
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // Collects a finished browse on the main thread, where the lists may be changed. Result
        // does not block here because the task has completed.
        if (_browse is { IsCompleted: true } browse)
        {
            // Cleared before the result is shown, so the Browse button works again from the next
            // draw.
            _browse = null;
            ShowBrowsed(browse.Result.Presets, browse.Result.Error);
        }
        if (_started || _player is null) return;
        // The player has run its Start: now it can be given its output stream.
        _started = true;
        // Must wait for the player's Start, since it changes parts the synthesizer builds there.
        // The output is opened last and does nothing if the player already has a stream.
        SynthSetup.AfterStart(_player);
        _output.Open(_player);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => _output.Dispose();

    // Logs the drum hits of the file the player starts, with five channels forced to preset 70.
    private void StartupTest(string name)
    {
        // Without channels there is nothing to force, and the event listing is skipped too.
        if (_player?.SYNO_Channels is not { } channels) return;
        for (int c = 0; c <= 4; c++)
        {
            if (channels[c] is { } channel) channel.ForcedPreset = 70;
        }
        // The range from 0 to long.MaxValue asks for the whole file; a null answer is treated as
        // no events.
        foreach (SYNOEvent e in _player.SYNO_ReadMidiEvents(0, long.MaxValue) ?? [])
        {
            // Channels count from 0, so 9 is MIDI channel 10, the percussion channel of General
            // MIDI.
            if (e.Channel == 9) Log.Info(string.Format(CultureInfo.InvariantCulture, "At {0} millisecond, hit {1}", e.RealTime, e.Value));
        }
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        _titleStyle ??= new GuiStyle(FontSize: 20, Align: TextAlign.Left, Bold: true);
        // The scaling stays in force for what is drawn next, so it is set back to one at the end
        // of this method.
        Gui.ScaleAroundPivot(scale, pivotPoint);
        GuiRect c = Content;
        float right = 400;
        DrawBuilder(new GuiRect(c.X, c.Y, c.Width - right - DemoTheme.Margin, c.Height));
        DrawLocalAndPlayer(new GuiRect(c.X + c.Width - right, c.Y, right, c.Height));
        Gui.ScaleAroundPivot(Vector2.One, Vector2.Zero);
    }

    private void DrawBuilder(GuiRect r)
    {
        Gui.BeginArea(r);
        _scrollPosition = Gui.BeginScrollView(_scrollPosition);
        Gui.Label("             Test SoundFont Editor - Import Preset and load into Sorvane", _titleStyle, 0, 30);
        Gui.Space(10);

        Row("");
        if (Gui.Button("Create Local SoundFont", widthRightCol, heightButton))
        {
            sfb.InfoNAM = "New Merged";
            sfb.InfoCRD = DateTime.Now.ToString("dd/MM/yyy HH:mm:ss", CultureInfo.InvariantCulture);
            // A failed Create leaves the last result text as it was; the local list is refreshed
            // either way.
            if (sfb.Create()) SetResult("Local SoundFont created, empty", true);
            RefreshLocal();
        }
        sfb.Verbose = Gui.Toggle(sfb.Verbose, "Verbose");
        Gui.EndHorizontal();

        Gui.Space(space);
        Row("Select a SoundFont");
        if (Gui.Button("-", widthRightCol / 2)) selectedSF--;
        if (Gui.Button("+", widthRightCol / 2)) selectedSF++;
        selectedSF = Math.Max(selectedSF, 0);
        // This step must follow the lower limit. With an empty PathSF the index goes to 0, then to
        // -1, and the test for selectedSF >= 0 below then skips the array. With three paths,
        // pressing "+" at 2 gives 3 and comes back to 2.
        selectedSF = Math.Min(selectedSF, PathSF.Length - 1);
        Gui.EndHorizontal();

        if (_selectedFor != selectedSF)
        {
            _selectedFor = selectedSF;
            _selectedLabel = string.Format(CultureInfo.InvariantCulture, "SoundFont {0}", selectedSF);
        }
        Row(_selectedLabel);
        if (selectedSF >= 0)
        {
            // What is typed goes straight back into the list, so Browse and Import use the edited
            // path.
            PathSF[selectedSF] = Gui.TextField(PathSF[selectedSF], 1.5f * widthRightCol);
            if (Gui.Button(_browse is null ? "Browse" : "Reading", 100)) Browse(PathSF[selectedSF]);
        }
        else Gui.Label("No SoundFont path in the list", Small);
        Gui.EndHorizontal();

        Row("Source Bank & Preset");
        // Draw returns the typed number, or the number passed in if another control, such as the
        // preset list, has changed it.
        SrcBankNum = _srcBank.Draw(Gui, SrcBankNum, widthRightCol / 2);
        SrcPresetNum = _srcPreset.Draw(Gui, SrcPresetNum, widthRightCol / 2);
        Gui.EndHorizontal();

        Row("Target Bank & Preset");
        TgtBankNum = _tgtBank.Draw(Gui, TgtBankNum, widthRightCol / 2);
        TgtPresetNum = _tgtPreset.Draw(Gui, TgtPresetNum, widthRightCol / 2);
        SetTargetFromSource = Gui.Toggle(SetTargetFromSource, "Set Target equal Source");
        // Runs after the target fields are drawn, so a target typed while the toggle is on is
        // overwritten. The fields show the copied numbers from the next draw.
        if (SetTargetFromSource)
        {
            TgtBankNum = SrcBankNum;
            TgtPresetNum = SrcPresetNum;
        }
        Gui.EndHorizontal();

        // The four numbers together are the cache key of the button's text. Source 0:5 and target
        // 128:5 give "Import Preset 000:005 to 128:005".
        var importFor = (SrcBankNum, SrcPresetNum, TgtBankNum, TgtPresetNum);
        if (importFor != _importFor)
        {
            _importFor = importFor;
            _importLabel = string.Format(CultureInfo.InvariantCulture, "Import Preset {0:000}:{1:000} to {2:000}:{3:000}", SrcBankNum, SrcPresetNum, TgtBankNum, TgtPresetNum);
        }
        Row("");
        if (Gui.Button(_importLabel, widthRightCol, heightButton)) Import();
        if (_statusFor != sfb.ProcessingStatus)
        {
            _statusFor = sfb.ProcessingStatus;
            _statusLabel = string.Format(CultureInfo.InvariantCulture, "Status:{0}", sfb.ProcessingStatus);
        }
        Gui.Label(_statusLabel, null, 0, heightButton);
        Gui.EndHorizontal();
        Row("");
        Gui.Label(_lastResult, _lastOk ? Good : Bad, 1.5f * widthRightCol);
        Gui.EndHorizontal();

        Gui.Space(space);
        Row("Path SoundFont to write");
        PathSaving = Gui.TextField(PathSaving, 1.5f * widthRightCol);
        Gui.EndHorizontal();

        Row("");
        // The button is tested first so that it is drawn even when the path is empty; a click is
        // then ignored.
        if (Gui.Button("Save to disk", widthRightCol / 2, heightButton) && !string.IsNullOrEmpty(PathSaving))
        {
            bool saved = sfb.Save(PathSaving);
            // The reason is taken from the builder's status, so it has to be read right after the
            // failed call, before another operation changes it.
            SetResult(saved ? "Saved to " + PathSaving : "Not saved: " + SaveProblem(), saved);
        }
        // The presets go to the log, not to the panel; a null list logs nothing.
        if (Gui.Button("List Preset", widthRightCol / 2, heightButton) && sfb.ListPreset() is { } list)
        {
            foreach (IdPreset p in list) Log.Info(p.ToString());
        }
        if (Gui.Button("Sorvane Loading", widthRightCol / 2, heightButton))
        {
            bool current = sfb.SetAsSorvaneDefault(-1, -1, true);
            SetResult(current ? "The local SoundFont is now the synthesizer's SoundFont" : "Not loaded: " + SaveProblem(), current);
        }
        Gui.EndHorizontal();
        Gui.EndScrollView();
        Gui.EndArea();
    }

    private void DrawLocalAndPlayer(GuiRect r)
    {
        Gui.BeginArea(r);
        // Both lists share what the player's rows leave.
        float lists = Gui.AvailableHeight - 4 * heightButton - 3 * space - 92 - (_sourcePresets.Count == 0 ? 20 : 0);
        // The source list gets 60 % and the local list 40 %, with at least 50 for either. With 500
        // left they are 300 and 200; with 100 left they are 60 and 50, a little more than there
        // is.
        float sourceHeight = Math.Max(50, lists * 0.6f), localHeight = Math.Max(50, lists * 0.4f);
        Gui.BeginHorizontal();
        Gui.Label("Source presets", GuiStyle.Heading);
        Gui.Label(_browseCount, Small);
        Gui.EndHorizontal();
        if (_sourcePresets.Count == 0) Gui.Label(_browseTitle, Small, r.Width - 28);
        _sourceScroll = Gui.BeginScrollView(_sourceScroll, 0, sourceHeight);
        foreach ((string label, int bank, int num) in _sourcePresets)
        {
            // The highlight follows the source numbers, so typing a bank and preset marks the
            // matching row just as a click does.
            if (Gui.Selectable(label, bank == SrcBankNum && num == SrcPresetNum))
            {
                SrcBankNum = bank;
                SrcPresetNum = num;
            }
        }
        Gui.EndScrollView();

        Gui.BeginHorizontal();
        Gui.Label("Local SoundFont", GuiStyle.Heading);
        Gui.Label(_localCount, Small);
        Gui.EndHorizontal();
        Gui.Label(_localSummary, Small, r.Width - 28);
        _localScroll = Gui.BeginScrollView(_localScroll, 0, localHeight);
        foreach (string p in _localPresets) Gui.Label(p, GuiStyle.Mono);
        Gui.EndScrollView();
        Gui.Separator();

        MidiExternalPlayer? player = _player;
        if (player is null)
        {
            Gui.Label("No MIDI file player in the scene", Small);
            // The area opened at the top has to be closed before this early return too, or the
            // layout would stay inside it.
            Gui.EndArea();
            return;
        }
        Gui.BeginHorizontal();
        // Needs at least one entry in PathMidi: Math.Clamp throws when its upper limit is below
        // the lower one.
        _selectedMidi = Math.Clamp(_selectedMidi, 0, PathMidi.Length - 1);
        int picked = Gui.DropDown(_selectedMidi, MidiNames(), r.Width - 28);
        if (picked != _selectedMidi && picked >= 0)
        {
            _selectedMidi = picked;
            // Picking a file sets the path and does not start it; that is left to the buttons
            // below.
            player.pathmidiNameToPlay = PathMidi[picked];
        }
        Gui.EndHorizontal();

        Gui.BeginHorizontal(500);
        bool playing = player.SYNO_IsPlaying && !player.SYNO_IsPaused;
        // The tint applies to whatever is drawn next, so it goes back to white after each button
        // that may use it.
        if (playing) Gui.Color = ButtonColor;
        if (Gui.Button("Play", 0, heightButton)) player.SYNO_Play(false);
        Gui.Color = Color.White;
        if (player.SYNO_IsPaused) Gui.Color = ButtonColor;
        // One button does both: it resumes a paused player and pauses it otherwise.
        if (Gui.Button("Pause", 0, heightButton))
        {
            if (player.SYNO_IsPaused) player.SYNO_UnPause();
            else player.SYNO_Pause(-1);
        }
        Gui.Color = Color.White;
        if (Gui.Button("Stop", 0, heightButton)) player.SYNO_Stop(true, 0);
        if (Gui.Button("Restart", 0, heightButton)) player.SYNO_RePlay();
        if (Gui.Button("Clear", 0, heightButton)) player.SYNO_ClearAllSound(true, -1);
        Gui.EndHorizontal();

        SYNOChannels? channels = player.SYNO_Channels;
        // Read back from channel 0 on each draw, so the label shows what the player really uses;
        // -1 also stands for a player without channels.
        ForcedPreset = channels?[0]?.ForcedPreset ?? -1;
        if (_forcedFor != ForcedPreset)
        {
            _forcedFor = ForcedPreset;
            _forcedLabel = string.Format(CultureInfo.InvariantCulture, "Force Preset to {0} for all channels", ForcedPreset);
        }
        Gui.Label(_forcedLabel);
        Gui.BeginHorizontal();
        int entered = _forced.Draw(Gui, ForcedPreset, widthRightCol / 2);
        bool restore = Gui.Button("Restore", widthRightCol / 2);
        // Typing 200 gives 127, and once the channels hold it the field shows 127 as well. A
        // cleared field reads as 0, so it forces preset 0; "Restore" or a negative number gives
        // -1.
        int forced = ForcedValue(entered, restore);
        // The channels are written when the wanted value differs from the current one, not on each
        // draw. Before the channels exist an entry is dropped and the field returns to -1.
        if (forced != ForcedPreset && channels is not null)
        {
            for (int ch = 0; ch < 16; ch++)
            {
                if (channels[ch] is { } channel) channel.ForcedPreset = forced;
            }
        }
        Gui.EndHorizontal();
        Gui.EndArea();
    }

    /// <summary>The preset to force for an entered value: none (-1) for a negative value or on "Restore", else the value capped at 127.</summary>
    public static int ForcedValue(int entered, bool restore) => entered < 0 || restore ? -1 : Math.Min(entered, 127);

    /// <summary>
    /// Filled at the first draw and kept, so later changes to PathMidi do not alter the names in
    /// the drop-down.
    /// </summary>
    private string[]? _midiNames;

    private string[] MidiNames() => _midiNames ??= [.. PathMidi.Select(p => Path.GetFileNameWithoutExtension(Uri.TryCreate(p, UriKind.Absolute, out Uri? u) ? u.LocalPath : p))];

    // The source is read off the main thread; only its preset names are kept.
    private void Browse(string path)
    {
        if (_browse is not null) return;
        _browsed = path;
        _browseTitle = "Reading " + path + " ...";
        // The task works on its own copy of the path and touches no field of the screen; its
        // result waits in _browse until Update takes it.
        _browse = Task.Run(() =>
        {
            // Reading may give no data or no preset array. Both become a null list, which
            // ShowBrowsed reports as a failure with the error text.
            SFData? sf = SoundFontSource.Read(path, out string error);
            return (sf?.preset is { } p ? [.. p] : (List<HiPreset>?)null, error);
        });
    }

    private void ShowBrowsed(List<HiPreset>? presets, string error)
    {
        // Emptied before the outcome is checked, so a failed read does not leave the previous
        // file's presets on show. The title with the error is drawn only while this list is empty.
        _sourcePresets.Clear();
        _sourceScroll = Vector2.Zero;
        if (presets is null)
        {
            _browseTitle = "Cannot read " + _browsed + ": " + error;
            _browseCount = "";
            return;
        }
        // One number sorts by bank, then by preset: bank 1 preset 0 is 65536 and comes after bank
        // 0 preset 127. This holds while preset numbers stay below 65536.
        foreach (HiPreset p in presets.OrderBy(static p => p.Bank * 65536 + p.Num))
            _sourcePresets.Add((new IdPreset { BankNum = p.Bank, PresetNum = p.Num, Name = p.Name }.ToString(), p.Bank, p.Num));
        string name = Uri.TryCreate(_browsed, UriKind.Absolute, out Uri? u) ? Path.GetFileName(u.LocalPath) : _browsed;
        _browseCount = presets.Count.ToString(CultureInfo.InvariantCulture) + " in " + name;
        if (presets.Count == 0) _browseTitle = name + " has no presets";
    }

    /// <summary>
    /// Opens a horizontal group and leaves it open for the caller's controls; the caller must
    /// finish it with Gui.EndHorizontal.
    /// </summary>
    private void Row(string label)
    {
        Gui.BeginHorizontal();
        Gui.Label(label, null, widthLeftCol);
    }

    private void Import()
    {
        // Subscribed before the import is asked for, so a completion raised during the call is
        // heard too. ImportCompleted removes the subscription.
        sfb.OnImportCompleted += ImportCompleted;
        var src = new IdPreset { BankNum = SrcBankNum, PresetNum = SrcPresetNum };
        // A null target tells the builder to keep the source's bank and preset numbers.
        IdPreset? dst = SetTargetFromSource ? null : new IdPreset { BankNum = TgtBankNum, PresetNum = TgtPresetNum };
        string path = selectedSF >= 0 ? PathSF[selectedSF] : "";
        if (!sfb.ImportPreset(path, src, dst))
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "*** Error when Importing a Preset {0} --> {1} {2}", src, dst, sfb.ProcessingStatus));
        else
            SetResult("Importing " + src + "from " + Path.GetFileName(path) + " ...", true);
    }

    private void ImportCompleted(SoundFontBuilder builder, string path)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ImportCompleted {0} {1}", path, builder.ProcessingStatus));
        // The status has to be read here, before it is set back to Ready below, or the message
        // would not tell how the import ended.
        SetResult(Describe(builder.ProcessingStatus, path), builder.ProcessingStatus == Status.Success);
        // Import subscribes anew for each click, so the handler removes itself; otherwise the next
        // completion would be handled twice.
        builder.OnImportCompleted -= ImportCompleted;
        builder.ProcessingStatus = Status.Ready;
        RefreshLocal();
    }

    /// <summary>
    /// Turns a status into a sentence for the panel, such as "Imported 000:005 as 128:005". A
    /// status without a sentence of its own is shown by its name.
    /// </summary>
    private string Describe(Status status, string path)
    {
        string what = string.Format(CultureInfo.InvariantCulture, "{0:000}:{1:000}", SrcBankNum, SrcPresetNum);
        return status switch
        {
            Status.Success => string.Format(CultureInfo.InvariantCulture, "Imported {0} as {1:000}:{2:000}", what, TgtBankNum, TgtPresetNum),
            Status.ErrorPresetNotFound => "No preset " + what + " in " + path,
            Status.ErrorStructureSoundFont => string.Format(CultureInfo.InvariantCulture, "The local SoundFont already has {0:000}:{1:000}: pick another target", TgtBankNum, TgtPresetNum),
            Status.ErrorNoRIFFSignature => "Not a SoundFont: " + path,
            Status.ErrorNetwork => "Cannot read " + path,
            Status.ErrorSoundFontLocalNotFound => "Create the local SoundFont first",
            Status.ErrorSoundFontNameInvalid => "The path must start with file://, http:// or https://",
            Status.ErrorSoundFontPathNotDefined => "No SoundFont path given",
            _ => "Import ended: " + status,
        };
    }

    /// <summary>
    /// Serves both saving and loading into the synthesizer.
    /// </summary>
    private string SaveProblem() => sfb.ProcessingStatus switch
    {
        Status.ErrorSoundFontLocalNotFound => "create the local SoundFont first",
        Status.ErrorProcessingInProgress => "an import is running",
        _ => "see the log",
    };

    /// <summary>
    /// The text stays until the next result replaces it; the flag selects the accent colour or the
    /// error colour.
    /// </summary>
    private void SetResult(string text, bool ok)
    {
        _lastResult = text;
        _lastOk = ok;
    }

    /// <summary>
    /// Rebuilds the local list, count and summary from the builder's SoundFont. Creating a
    /// SoundFont and completing an import call it; a new action that changes the presets must do so
    /// as well.
    /// </summary>
    private void RefreshLocal()
    {
        _localPresets.Clear();
        SFData? sf = sfb.localSF;
        // No SoundFont leaves the count blank, while an empty one shows 0.
        _localCount = sf?.preset is { } all ? all.Length.ToString(CultureInfo.InvariantCulture) : "";
        if (sf is null)
        {
            _localSummary = "None yet: press \"Create Local SoundFont\"";
            return;
        }
        foreach (HiPreset p in (sf.preset ?? []).OrderBy(static p => p.Bank * 65536 + p.Num))
            _localPresets.Add(new IdPreset { BankNum = p.Bank, PresetNum = p.Num, Name = p.Name }.ToString());
        // The sample size is divided by 1048576, so 3145728 is shown as 3.0 MB.
        _localSummary = Count(sf.inst?.Length ?? 0, "instrument") + ", " +
            Count(sf.Samples?.Length ?? 0, "sample") + string.Format(CultureInfo.InvariantCulture, ", {0:0.0} MB", (sf.SampleDataLength) / 1048576.0);
        // Added after the count was taken from the array, so this placeholder row is not counted
        // as a preset.
        if (_localPresets.Count == 0) _localPresets.Add("(empty: import a preset)");
    }

    /// <summary>
    /// One takes no "s": 1 gives "1 sample", 0 gives "0 samples".
    /// </summary>
    private static string Count(int n, string what) => n.ToString(CultureInfo.InvariantCulture) + " " + what + (n == 1 ? "" : "s");

    /// <summary>An integer edited as text: a text that does not parse reads as 0.</summary>
    private sealed class IntText
    {
        /// <summary>
        /// The text as typed, kept beside the number so that an unfinished entry such as "-" is not
        /// replaced by "0" while the user is typing.
        /// </summary>
        private string _text = "0";
        private int _value;

        public int Draw(Gui gui, int value, float width)
        {
            // A value that differs from the last one returned was changed elsewhere, so the text
            // is rebuilt from it. If the caller hands back what it got, the typed text stays.
            if (value != _value)
            {
                _value = value;
                _text = value.ToString(CultureInfo.InvariantCulture);
            }
            string text = gui.TextField(_text, width);
            if (!string.Equals(text, _text, StringComparison.Ordinal))
            {
                _text = text;
                // A number too large for an int does not parse either: "99999999999" stays in the
                // field but counts as 0.
                _value = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
            }
            return _value;
        }
    }
}
