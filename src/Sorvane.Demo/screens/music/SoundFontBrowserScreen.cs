/*
 * Shows the contents of the loaded SoundFont in four panels and plays its presets from an
 * on-screen piano. Update compares the loaded SFData by reference, and a change runs Build, which
 * refills the label lists, the preset order and the header facts. A click in DrawList runs Select,
 * which prepares the detail text, the marked keys and the waveform once, so that the GUI pass has
 * little more to do than draw them. Selecting a preset also goes through Audition, which sets up
 * the player's channel. PlayTouches then turns fingers into notes, using the PianoLayout left by
 * the last DrawKeyboard.
 */
using System.Globalization;
using System.Text;
using Sorvane.Demo.App;
using Sorvane.Midi;
using Sorvane.Players;
using Sorvane.SoundFont;
using Tarvo.Gui;
using Tarvo.Input;
using Tarvo.Rendering;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// A SoundFont browser: open any SF2 or SF3 (packaged, from the system folders, a path or a URL) and look inside it:
/// the header facts, the presets by bank, the instruments and the samples with their zones' key and velocity
/// ranges; audition the selected preset on the keyboard (the keys its zones cover are marked) and see a sample's
/// waveform with its loop.
/// </summary>
public sealed class SoundFontBrowserScreen : DemoScreen
{
    private const float Gap = 14f, SideWidth = 330f, SideMinWidth = 240f, ListWidth = 360f, ListMinWidth = 330f;
    /// <summary>
    /// The position of a name is the value of _tab, and DrawList, DrawDetail and Select test for 0,
    /// 1 and 2, so reordering the tabs means changing those tests too.
    /// </summary>
    private static readonly string[] Tabs = ["Presets", "Instruments", "Samples"];
    private static readonly GuiStyle Small = new(FontSize: 15, TextColor: DemoTheme.Theme.TextDim);
    private static readonly GuiStyle Facts = new(FontSize: 15, TextColor: DemoTheme.Theme.TextDim, Wrap: true);
    private static readonly GuiStyle Mono = new(FontSize: 14, Monospace: true);
    private static readonly GuiStyle Title = new(FontSize: 21, Bold: true, Wrap: true);
    private static readonly Color WaveBack = Color.FromBytes(22, 24, 31), Wave = Color.FromBytes(52, 178, 154),
        LoopColor = Color.FromBytes(236, 190, 90), LoopFill = Color.FromBytes(236, 190, 90, 28), Covered = Color.FromBytes(98, 150, 240);

    /// <summary>
    /// Opened on the player in the first Update and disposed with the screen in OnDestroy.
    /// </summary>
    private readonly SynthOutput _output = new();
    private readonly SoundFontPicker _picker = new();
    private readonly List<string> _presetLabels = [];
    private readonly List<string> _instrumentLabels = [];
    private readonly List<string> _sampleLabels = [];
    /// <summary>
    /// Indexed by MIDI note number, 0 to 127. Select clears it and Cover adds to it, so it holds
    /// the union of the selected item's zones.
    /// </summary>
    private readonly bool[] _coveredKeys = new bool[128];
    /// <summary>
    /// Lowest and highest point of each waveform column. Both arrays need the same length, because
    /// Waveform and DrawWave take the column count from this one; their content belongs to the
    /// selection only while _hasWave is true.
    /// </summary>
    private readonly float[] _waveMin = new float[512];
    private readonly float[] _waveMax = new float[512];
    /// <summary>
    /// Finger id to the note it holds. An entry exists from the NoteOn until the finger lifts or
    /// leaves the key, and DrawKeyboard reads it to show the pressed keys.
    /// </summary>
    private readonly Dictionary<int, int> _fingers = [];
    private MidiStreamPlayer _player = null!;
    /// <summary>
    /// The SoundFont the lists were built from. Rows and indices refer to its arrays, not to
    /// whatever has been loaded since.
    /// </summary>
    private SFData? _shownFor;
    private int _tab;
    /// <summary>
    /// Row in the current tab's list, or -1 for none.
    /// </summary>
    private int _selected = -1;
    /// <summary>
    /// Row of the preset on the keyboard, or -1. It is separate from _selected so that the last
    /// picked preset stays playable while the other tabs are browsed; only Build resets it.
    /// </summary>
    private int _auditioned = -1;
    private string _facts = "";
    private string _detail = "";
    private string _detailTitle = "";
    private bool _hasWave;
    /// <summary>
    /// Loop bounds as fractions of the drawn wave, 0 at its left edge and 1 at its right.
    /// </summary>
    private float _loopStart, _loopEnd;
    private bool _started;
    private int _notesPlayed;
    private string _played = "";
    private System.Numerics.Vector2 _listScroll, _detailScroll, _factScroll;
    /// <summary>
    /// Null until the first GUI pass and replaced in each one, so touches are tested against the
    /// keys as last drawn.
    /// </summary>
    private PianoLayout? _piano;

    /// <summary>The screen's stream player, which auditions the presets.</summary>
    public MidiStreamPlayer Player => _player;

    /// <inheritdoc/>
    protected override void Awake()
    {
        // Setup comes in two halves: BeforeStart runs here, as soon as the component exists, and
        // AfterStart waits for the first Update.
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
            _picker.Refresh();
        }
        // Null while nothing is loaded, which makes Build empty the lists when a shown SoundFont
        // goes away.
        SFData? sf = RavoVedizeGlobal.SYNO_SoundFontLoaded ? RavoVedizeGlobal.ImSFCurrent?.HiSf : null;
        if (!ReferenceEquals(sf, _shownFor)) Build(sf);
        PlayTouches(InputState.Current);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => _output.Dispose();

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        // The side and list columns take a share of the width within limits, and the detail panel
        // gets what remains. At a width of 1200 the side is 300, the list is 360 and the detail
        // starts at 688, leaving it 512.
        float side = Math.Clamp(c.Width * 0.25f, SideMinWidth, SideWidth);
        float list = Math.Clamp(c.Width * 0.3f, ListMinWidth, ListWidth);
        float keys = Math.Clamp(c.Height * 0.2f, 80, 120);
        DrawSide(new GuiRect(c.X, c.Y, side, c.Height));
        DrawList(new GuiRect(c.X + side + Gap, c.Y, list, c.Height - keys - Gap));
        float dx = c.X + side + list + 2 * Gap;
        DrawDetail(new GuiRect(dx, c.Y, c.X + c.Width - dx, c.Height - keys - Gap));
        // The keyboard runs under both the list and the detail panel, so their heights above give
        // up its height plus one gap.
        DrawKeyboard(new GuiRect(c.X + side + Gap, c.Y + c.Height - keys, c.Width - side - Gap, keys));
    }

    private void DrawSide(GuiRect r)
    {
        Gui.BeginArea(r);
        _picker.Draw(Gui, r.Width - 28);
        Gui.Separator();
        Gui.Label("Header", GuiStyle.Heading);
        _factScroll = Gui.BeginScrollView(_factScroll);
        Gui.Label(_facts, Facts, r.Width - 64);
        Gui.EndScrollView();
        Gui.EndArea();
    }

    private void DrawList(GuiRect r)
    {
        Gui.BeginArea(r);
        Gui.BeginHorizontal();
        for (int t = 0; t < Tabs.Length; t++)
        {
            // The tint applies to whatever is drawn next, so it is set for each button and put
            // back to white after the row.
            Gui.Color = t == _tab ? DemoTheme.Accent : Color.White;
            // A click on the tab already open is ignored and keeps its selection and scroll
            // position.
            if (Gui.Button(Tabs[t], 0, 32) && t != _tab)
            {
                _tab = t;
                _listScroll = default;
                // A row number means nothing in another tab's list, so the selection is dropped
                // with the switch.
                Select(-1);
            }
        }
        Gui.Color = Color.White;
        Gui.EndHorizontal();
        List<string> labels = _tab switch { 0 => _presetLabels, 1 => _instrumentLabels, _ => _sampleLabels };
        _listScroll = Gui.BeginScrollView(_listScroll);
        // Select leaves the label lists alone, so it can be called from inside this loop.
        for (int i = 0; i < labels.Count; i++)
            if (Gui.Selectable(labels[i], i == _selected)) Select(i);
        if (labels.Count == 0) Gui.Label(_shownFor is null ? "No SoundFont loaded yet" : "None in this SoundFont", Small);
        Gui.EndScrollView();
        Gui.EndArea();
    }

    private void DrawDetail(GuiRect r)
    {
        Gui.BeginArea(r);
        // With nothing selected, _detail and _detailTitle may still hold the previous item's text,
        // so they are not drawn. This early return has to close the area itself.
        if (_selected < 0)
        {
            Gui.Label("Pick a " + (_tab == 0 ? "preset" : _tab == 1 ? "instrument" : "sample"), GuiStyle.Heading);
            Gui.Label(_tab == 0 ? "Its zones show here, and the keyboard below plays it." : "Its zones, ranges and sample show here.", Facts, r.Width - 28);
            Gui.EndArea();
            return;
        }
        Gui.Label(_detailTitle, Title, r.Width - 28);
        if (_hasWave)
        {
            // The wave takes 40% of the free height, between 70 and 180: with 300 free it gets
            // 120, and the text scrolls in the rest.
            float h = Math.Clamp(Gui.AvailableHeight * 0.4f, 70, 180);
            DrawWave(Gui.Reserve(r.Width - 28, h));
        }
        _detailScroll = Gui.BeginScrollView(_detailScroll);
        Gui.Label(_detail, Mono);
        Gui.EndScrollView();
        Gui.EndArea();
    }

    private void DrawWave(GuiRect r)
    {
        Gui.FillRect(r, WaveBack, 4);
        float mid = r.Y + r.Height / 2, half = r.Height / 2 - 3;
        // The loop's tint is drawn before the wave so that it lies behind it. An empty or reversed
        // loop draws nothing, and a very short one still gets a width of 1.
        if (_loopEnd > _loopStart)
        {
            float x0 = r.X + _loopStart * r.Width, x1 = r.X + _loopEnd * r.Width;
            Gui.FillRect(new GuiRect(x0, r.Y, MathF.Max(1, x1 - x0), r.Height), LoopFill);
        }
        float w = r.Width / _waveMin.Length;
        for (int i = 0; i < _waveMin.Length; i++)
        {
            // Screen Y grows downwards, so the column's maximum gives the upper edge y0 and its
            // minimum the lower edge y1.
            float y0 = mid - _waveMax[i] * half, y1 = mid - _waveMin[i] * half;
            // The extra 0.75 of width overlaps the next column to hide seams, and the minimum
            // height of 1 keeps silence visible as a line.
            Gui.FillRect(new GuiRect(r.X + i * w, y0, w + 0.75f, MathF.Max(1, y1 - y0)), Wave);
        }
        // The loop's edges and caption come after the columns, or the wave would cover them.
        if (_loopEnd > _loopStart)
        {
            Gui.FillRect(new GuiRect(r.X + _loopStart * r.Width - 1, r.Y, 2, r.Height), LoopColor);
            Gui.FillRect(new GuiRect(r.X + _loopEnd * r.Width - 1, r.Y, 2, r.Height), LoopColor);
            Gui.DrawText(new System.Numerics.Vector2(r.X + _loopStart * r.Width + 4, r.Y + 2), "loop", Small);
        }
    }

    private void DrawKeyboard(GuiRect r)
    {
        Gui.BeginArea(r);
        Gui.BeginHorizontal();
        // Indexing the labels is valid because Build resets _auditioned whenever it clears them.
        Gui.Label(_auditioned >= 0 ? "Audition: " + _presetLabels[_auditioned] : "Pick a preset to play it on the keys", Small);
        Gui.Label(_played, Small);
        Gui.EndHorizontal();
        GuiRect keys = Gui.Reserve(r.Width - 28, MathF.Max(30, Gui.AvailableHeight - 6));
        _piano = new PianoLayout(keys, 24, 7);
        // White keys are drawn in the first pass and black keys in the second, since the black
        // ones overlap their neighbours and must end up on top.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int n = _piano.LowestNote; n < _piano.LowestNote + _piano.KeyCount; n++)
            {
                bool black = PianoLayout.Black(n);
                if (black != (pass == 1)) continue;
                GuiRect k = _piano.KeyRect(n);
                bool down = _fingers.ContainsValue(n);
                Color face = down ? DemoTheme.Accent : black ? Color.FromBytes(24, 26, 32) : Color.FromBytes(214, 218, 226);
                // A pressed key keeps the accent colour even when a zone covers it. The blend is
                // stronger on black keys, 0.6 against 0.35.
                if (!down && _coveredKeys[n]) face = black ? Color.Lerp(face, Covered, 0.6f) : Color.Lerp(face, Covered, 0.35f);
                Gui.FillRect(black ? k : new GuiRect(k.X + 0.5f, k.Y, k.Width - 1, k.Height), face, 2);
            }
        }
        Gui.EndArea();
    }

    // Mouse (as a touch) and touches on the keys: each finger holds one note of the auditioned preset.
    private void PlayTouches(InputState input)
    {
        for (int t = 0; t < input.TouchCount; t++)
        {
            Tarvo.Input.Touch touch = input.GetTouch(t);
            bool had = _fingers.TryGetValue(touch.FingerId, out int held);
            // The held note is released wherever the finger lifts, even away from the keys.
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (had) NoteOff(held);
                _fingers.Remove(touch.FingerId);
                continue;
            }
            int key = _piano?.KeyAt(touch.Position, out int velocity) ?? -1;
            // Velocity follows how far down the keyboard the finger is: 40 at the top edge, 84
            // halfway, 127 at the bottom. The clamp keeps it within MIDI's range and above 0,
            // because a NoteOn with velocity 0 counts as a release in MIDI.
            velocity = key >= 0 ? Math.Clamp((int)MathF.Round(40 + 87 * ((touch.Position.Y - _piano!.Rect.Y) / _piano.Rect.Height)), 1, 127) : 0;
            if (key < 0 && touch.Phase == TouchPhase.Began) continue;
            // A finger resting on its key must not strike it again each frame.
            if (had && held == key) continue;
            // Reached when the finger has moved to another key or off the keys. The old note ends
            // first, then a new one starts if there is a key below, so sliding plays a run of
            // notes.
            if (had) NoteOff(held);
            _fingers.Remove(touch.FingerId);
            if (key >= 0)
            {
                _fingers[touch.FingerId] = key;
                NoteOn(key, velocity);
            }
        }
    }

    /// <summary>
    /// Bank 128 holds percussion by SoundFont convention and plays on channel index 9, MIDI's drum
    /// channel. Audition makes the same choice, and the two must agree or notes would go to a
    /// channel without the chosen preset.
    /// </summary>
    private int Channel => _auditioned >= 0 && PresetAt(_auditioned) is { Bank: 128 } ? 9 : 0;

    /// <summary>
    /// The counter text is built here, once per note, rather than in each GUI pass.
    /// </summary>
    private void NoteOn(int key, int velocity)
    {
        _player.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.NoteOn, Value = key, Velocity = velocity, Channel = Channel, Duration = -1 });
        _notesPlayed++;
        _played = "   notes played: " + _notesPlayed.ToString(CultureInfo.InvariantCulture);
    }

    private void NoteOff(int key) =>
        _player.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.NoteOff, Value = key, Velocity = 0, Channel = Channel });

    /// <summary>
    /// Turns a row of the preset list into its preset through _presetOrder; null when no SoundFont
    /// is shown or the row is out of range.
    /// </summary>
    private HiPreset? PresetAt(int i) => _shownFor?.preset is { } p && i >= 0 && i < _presetOrder.Count ? p[_presetOrder[i]] : null;

    /// <summary>
    /// Indices into the SoundFont's preset array in display order, row for row with _presetLabels.
    /// </summary>
    private readonly List<int> _presetOrder = [];

    /// <summary>
    /// Takes null to mean that no SoundFont is loaded: the lists are left empty and the facts say
    /// so.
    /// </summary>
    private void Build(SFData? sf)
    {
        _shownFor = sf;
        _presetLabels.Clear();
        _instrumentLabels.Clear();
        _sampleLabels.Clear();
        _presetOrder.Clear();
        _auditioned = -1;
        Select(-1);
        if (sf is null)
        {
            _facts = "No SoundFont loaded.";
            return;
        }
        HiPreset[] presets = sf.preset ?? [];
        for (int i = 0; i < presets.Length; i++) _presetOrder.Add(i);
        // Sorts indices instead of the SoundFont's own array, which stays as it was. Presets given
        // as bank:number 128:0, 0:5 and 0:0 yield the order 2, 1, 0.
        _presetOrder.Sort((a, b) => presets[a].Bank != presets[b].Bank ? presets[a].Bank.CompareTo(presets[b].Bank) : presets[a].Num.CompareTo(presets[b].Num));
        foreach (int i in _presetOrder)
            _presetLabels.Add(string.Create(CultureInfo.InvariantCulture, $"{presets[i].Bank:000}:{presets[i].Num:000}  {presets[i].Name}"));
        // Instruments and samples keep their array order, unlike presets, so Select can use the
        // row directly as the array index.
        foreach (HiInstrument inst in sf.inst ?? []) _instrumentLabels.Add(inst.Name + "  (" + Zones(inst.Zone) + ")");
        foreach (HiSample s in sf.Samples ?? []) _sampleLabels.Add(s.Name);
        _facts = DescribeHeader(sf, RavoVedizeGlobal.ImSFCurrent?.SoundFontName);
    }

    private static string Zones(HiZone[]? zones)
    {
        int n = zones?.Length ?? 0;
        return n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " zone" : " zones");
    }

    /// <summary>
    /// Prepares everything the detail panel and keyboard show for a row of the current tab; -1
    /// clears the selection. It relies on _tab and _shownFor being up to date, so callers set those
    /// first.
    /// </summary>
    private void Select(int index)
    {
        _selected = index;
        _detailScroll = default;
        // Wave and key marks are reset before the early return, so nothing of the previous item
        // stays on the keyboard when the selection is cleared.
        _hasWave = false;
        Array.Clear(_coveredKeys);
        SFData? sf = _shownFor;
        if (sf is null || index < 0) return;
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        if (_tab == 0 && PresetAt(index) is { } preset)
        {
            _detailTitle = _presetLabels[index];
            sb.Append(inv, $"Bank {preset.Bank}, preset {preset.Num}\n\nZone  keys     velocities  instrument\n");
            foreach (HiZone z in preset.Zone ?? [])
            {
                // A preset zone's Index points into the instrument array; one outside it is shown
                // as "(none)" instead of throwing.
                string inst = sf.inst is { } all && z.Index >= 0 && z.Index < all.Length ? all[z.Index].Name : "(none)";
                sb.Append(inv, $"{z.ItemId,4}  {Range(z.KeyLo, z.KeyHi, true),-8} {Range(z.VelLo, z.VelHi, false),-11} {inst}\n");
                Cover(z.KeyLo, z.KeyHi);
            }
            Audition(index, preset);
        }
        else if (_tab == 1 && sf.inst is { } insts && index < insts.Length)
        {
            HiInstrument inst = insts[index];
            _detailTitle = inst.Name;
            sb.Append("Zone  keys     velocities  sample\n");
            foreach (HiZone z in inst.Zone ?? [])
            {
                // In an instrument's zone, Index points into the sample array instead.
                string sample = sf.Samples is { } all && z.Index >= 0 && z.Index < all.Length ? all[z.Index].Name : "(none)";
                sb.Append(inv, $"{z.ItemId,4}  {Range(z.KeyLo, z.KeyHi, true),-8} {Range(z.VelLo, z.VelHi, false),-11} {sample}\n");
                Cover(z.KeyLo, z.KeyHi);
            }
        }
        else if (_tab == 2 && sf.Samples is { } samples && index < samples.Length)
        {
            HiSample s = samples[index];
            _detailTitle = s.Name;
            // Widened to 64 bits before subtracting, so the difference cannot overflow.
            long length = (long)s.End - s.Start;
            sb.Append(inv, $"Rate        {s.SampleRate} Hz\nRoot key    {s.OrigPitch} ({HelperNoteLabel.LabelFromMidi(s.OrigPitch)}), {s.PitchAdj} cents\n");
            // The duration is points divided by rate: 44,100 points at 22050 Hz show as 2.000 s. A
            // rate of 0 shows 0.000 instead of dividing by zero.
            sb.Append(inv, $"Points      {length:N0}  ({(s.SampleRate > 0 ? length / (double)s.SampleRate : 0):0.000} s)\n");
            sb.Append(inv, $"Start, end  {s.Start:N0} .. {s.End:N0}\nLoop        {s.LoopStart:N0} .. {s.LoopEnd:N0}\n");
            sb.Append(inv, $"Type        {SampleType(s.SampleType)}{(s.LinkedSample is { } l ? ", linked to " + l.Name : "")}\n");
            // Nothing here leads from a sample back to its users, so every instrument zone is
            // searched. Zones are counted, not instruments: one instrument using the sample in two
            // zones counts twice, and the marked keys are the union over all of them.
            int used = 0;
            foreach (HiInstrument inst in sf.inst ?? [])
                foreach (HiZone z in inst.Zone ?? [])
                    if (z.Index == index) { used++; Cover(z.KeyLo, z.KeyHi); }
            sb.Append(inv, $"Used by     {used} instrument zone{(used == 1 ? "" : "s")}\n");
            _hasWave = Waveform(sf, s);
            if (!_hasWave) sb.Append("\nNo sample points to draw: this SoundFont\nkeeps them compressed or elsewhere.");
        }
        _detail = sb.ToString();
    }

    /// <summary>
    /// Puts a preset on the channel that the keyboard's notes will use. The bank is set on the
    /// channel before the patch change is sent, as the event is given only the preset number.
    /// </summary>
    private void Audition(int index, HiPreset preset)
    {
        _auditioned = index;
        int channel = preset.Bank == 128 ? 9 : 0;
        if (_player.SYNO_Channels?[channel] is { } ch) ch.ForcedBank = preset.Bank;
        _player.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.PatchChange, Value = preset.Num, Channel = channel });
    }

    // Marks the keys a zone covers; a zone of every key marks nothing, since a keyboard all marked tells nothing.
    private void Cover(int lo, int hi)
    {
        if (lo <= 0 && hi >= 127) return;
        // The limits keep the index inside the 128 entries: a zone of 36 to 200 marks 36 to 127,
        // and one whose low key is above its high key marks nothing.
        for (int k = Math.Max(0, lo); k <= Math.Min(127, hi); k++) _coveredKeys[k] = true;
    }

    // The envelope of the sample's points in as many columns as the view keeps, and where its loop lies in it.
    private bool Waveform(SFData sf, HiSample s)
    {
        SamplePoints points;
        long from, to;
        // A sample with its own points is read from 0 to their end. Otherwise its points lie in
        // the SoundFont's shared data between Start and End, with End cut to the points that
        // exist.
        if (s.Data is { Length: > 1 } own)
        {
            points = new SamplePoints(own);
            from = 0;
            to = own.Length;
        }
        else
        {
            points = SamplePoints.Of(sf);
            from = s.Start;
            to = Math.Min(s.End, (uint)points.Count);
        }
        // Can be zero or negative, for instance when Start lies past the shared data; the check
        // below then returns false and leaves the arrays as they were.
        long count = to - from;
        // An SF3's samples are drawn once the reader has decoded them into the sample data.
        if (points.IsEmpty || count < 2) return false;
        // Starts just above zero so that a silent sample does not divide by zero when the gain is
        // worked out.
        float peak = 1e-6f;
        int columns = _waveMin.Length;
        for (int c = 0; c < columns; c++)
        {
            // Columns split the range by whole-number division: of 1000 points, column 0 reads
            // point 0 and column 1 reads points 1 and 2. With fewer points than columns, b is
            // still at least a + 1, so neighbours repeat a point. For 1,000,000 points a column
            // spans about 1953 and reads every 7th.
            long a = from + c * count / columns, b = Math.Max(a + 1, from + (c + 1) * count / columns);
            // Long samples: a few hundred points per column tell its shape well enough.
            long step = Math.Max(1, (b - a) / 256);
            float lo = float.MaxValue, hi = float.MinValue;
            for (long i = a; i < b; i += step)
            {
                float v = points[(int)i];
                if (v < lo) lo = v;
                if (v > hi) hi = v;
            }
            _waveMin[c] = lo;
            _waveMax[c] = hi;
            peak = MathF.Max(peak, MathF.Max(-lo, hi));
        }
        // Quiet samples are drawn as large as the view allows.
        float gain = Math.Min(1f / peak, 16f);
        // A peak of 0.5 gives a gain of 2 and fills the height. A peak of 0.01 stops at 16 and
        // reaches 0.16, so faint noise is not blown up to full size, while a peak above 1 is
        // scaled down.
        for (int c = 0; c < columns; c++)
        {
            _waveMin[c] *= gain;
            _waveMax[c] *= gain;
        }
        // Loop points count from the start of the shared data, so for a sample with its own points
        // Start is taken off here, and otherwise by subtracting from below. With Start 1000, 2000
        // points and a loop of 1500 to 2500, both ways give 0.25 and 0.75.
        long loopFrom = s.Data is not null ? (long)s.LoopStart - s.Start : s.LoopStart, loopTo = s.Data is not null ? (long)s.LoopEnd - s.Start : s.LoopEnd;
        _loopStart = Math.Clamp((loopFrom - from) / (float)count, 0f, 1f);
        _loopEnd = Math.Clamp((loopTo - from) / (float)count, 0f, 1f);
        return true;
    }

    // INFO texts are read one byte per character; many files hold UTF-8 there, which reads as "Â©" for "©".
    private static string Readable(string text)
    {
        bool high = false;
        foreach (char c in text)
        {
            // A character above 0xFF cannot have come from a single byte, so the text was already
            // decoded and is left alone.
            if (c > 0xFF) return text;
            if (c >= 0x80) high = true;
        }
        if (!high) return text;
        // Latin-1 maps characters 0 to 0xFF onto the same byte values, which brings back the bytes
        // as stored: "Â©" becomes C2 A9, the UTF-8 form of "©".
        byte[] bytes = Encoding.Latin1.GetBytes(text);
        try
        {
            // The strict decoder throws on invalid sequences, and that is the test: a lone A9, "©"
            // in real Latin-1, is not valid UTF-8, so the text comes back unchanged.
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return text;
        }
    }

    private static string Range(int lo, int hi, bool keys)
    {
        // The upper bound is capped for display, so a range from 0 to anything at or above 127
        // reads "all".
        hi = Math.Min(hi, 127);
        if (lo <= 0 && hi >= 127) return "all";
        return keys
            ? HelperNoteLabel.LabelFromMidi(lo) + "-" + HelperNoteLabel.LabelFromMidi(hi)
            : lo.ToString(CultureInfo.InvariantCulture) + "-" + hi.ToString(CultureInfo.InvariantCulture);
    }

    private static string SampleType(int type)
    {
        var t = (EnumSampleType)type;
        // The first matching flag names the kind, so left and right win over linked. The
        // compression and ROM notes are added independently, as in "left of a stereo pair, Ogg
        // Vorbis".
        string kind = t.HasFlag(EnumSampleType.FLUID_SAMPLETYPE_LEFT) ? "left of a stereo pair"
            : t.HasFlag(EnumSampleType.FLUID_SAMPLETYPE_RIGHT) ? "right of a stereo pair"
            : t.HasFlag(EnumSampleType.FLUID_SAMPLETYPE_LINKED) ? "linked" : "mono";
        if (t.HasFlag(EnumSampleType.FLUID_SAMPLETYPE_OGG_VORBIS)) kind += ", Ogg Vorbis";
        if (t.HasFlag(EnumSampleType.FLUID_SAMPLETYPE_ROM)) kind += ", in ROM";
        return kind;
    }

    /// <summary>The facts of a SoundFont's header: version, INFO texts, counts and sample data.</summary>
    internal static string DescribeHeader(SFData sf, string? name)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        if (!string.IsNullOrEmpty(name)) sb.Append(name).Append('\n');
        sb.Append(inv, $"Version {sf.version}{(sf.romver is { } rom ? ", ROM " + rom : "")}\n");
        sb.Append(inv, $"{sf.preset?.Length ?? 0} presets, {sf.inst?.Length ?? 0} instruments, {sf.Samples?.Length ?? 0} samples\n");
        long bytes = sf.SampleDataLength;
        // A length of 0 leaves the line out. One MB is 1,048,576 bytes here, so 5,242,880 bytes
        // show as 5.0 MB.
        if (bytes > 0) sb.Append(inv, $"Sample data: {bytes / 1048576.0:0.0} MB of {(sf.HasSample24Data ? "24" : "16")}-bit points\n");
        if (sf.HasCompressedSamples) sb.Append("Samples compressed (SF3)\n");
        int banks = 0;
        var seen = new HashSet<int>();
        // Add returns false for a bank already seen, so only distinct bank numbers are counted.
        foreach (HiPreset p in sf.preset ?? []) if (seen.Add(p.Bank)) banks++;
        sb.Append(inv, $"{banks} bank{(banks == 1 ? "" : "s")}\n");
        foreach (SFInfo info in sf.info ?? [])
        {
            string label = info.id switch
            {
                File_Chunk_ID.INAM_ID => "Name",
                File_Chunk_ID.ISNG_ID => "Engine",
                File_Chunk_ID.IROM_ID => "ROM",
                File_Chunk_ID.ICRD_ID => "Created",
                File_Chunk_ID.IENG_ID => "Engineers",
                File_Chunk_ID.IPRD_ID => "Product",
                File_Chunk_ID.ICOP_ID => "Copyright",
                File_Chunk_ID.ICMT_ID => "Comment",
                File_Chunk_ID.ISFT_ID => "Tools",
                _ => "",
            };
            // INFO entries without a label in the switch, and those with blank text, are left out.
            if (label.Length == 0 || string.IsNullOrWhiteSpace(info.Text)) continue;
            // An angle bracket (an e-mail address, say) would read as a rich-text tag: shown as a parenthesis.
            sb.Append(label).Append(": ").Append(Readable(info.Text.Trim()).Replace('<', '(').Replace('>', ')')).Append('\n');
        }
        return sb.ToString().TrimEnd();
    }
}
