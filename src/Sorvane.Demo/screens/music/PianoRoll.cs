using Sorvane.Midi;
using Tarvo.Gui;
using Tarvo.Rendering;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// The notes of a MIDI file falling onto a piano: one bar per note, as wide as its key and as long as it lasts,
/// coloured by channel; the play-head is the top edge of the keys, and the notes sounding there are lit, on the
/// roll and on the keyboard. Muted channels go dim.
/// </summary>
/// <remarks>
/// Main thread. The notes are copied once per file into flat arrays sorted by start, so drawing a frame is a binary
/// search and a walk over the visible notes: nothing is allocated per frame.
/// </remarks>
public sealed class PianoRoll
{
    /// <summary>One colour per MIDI channel, distinct on the dark theme.</summary>
    public static readonly Color[] ChannelColors =
    [
        Color.FromBytes(52, 178, 154), Color.FromBytes(236, 152, 64), Color.FromBytes(98, 150, 240), Color.FromBytes(222, 96, 128),
        Color.FromBytes(172, 204, 76), Color.FromBytes(178, 118, 230), Color.FromBytes(240, 206, 84), Color.FromBytes(72, 196, 222),
        Color.FromBytes(232, 120, 92), Color.FromBytes(200, 200, 210), Color.FromBytes(120, 214, 128), Color.FromBytes(236, 128, 200),
        Color.FromBytes(140, 170, 255), Color.FromBytes(214, 170, 120), Color.FromBytes(110, 224, 190), Color.FromBytes(255, 150, 150),
    ];

    private static readonly Color Backdrop = Color.FromBytes(22, 24, 31), Lane = Color.FromBytes(27, 30, 38);
    private static readonly Color BarLine = Color.FromBytes(46, 51, 64), WhiteKey = Color.FromBytes(214, 218, 226), BlackKey = Color.FromBytes(24, 26, 32);
    private const float DefaultNoteMs = 400f;

    private float[] _start = [];
    private float[] _end = [];
    private byte[] _note = [];
    private byte[] _channel = [];
    private byte[] _velocity = [];
    private int _count;
    private float _longest;
    private float[] _bars = [];
    private int _barCount;
    private readonly int[] _litChannel = new int[128];
    private MidiLoad? _loaded;

    /// <summary>Milliseconds of music between the play-head and the top of the roll (default 4 s).</summary>
    public float AheadMs { get; set; } = 4000f;

    /// <summary>Notes of the current file.</summary>
    public int NoteCount => _count;

    /// <summary>Notes sounding at the play-head in the last drawn frame.</summary>
    public int Sounding { get; private set; }

    /// <summary>Takes the notes of <paramref name="load"/> unless they are already taken; null clears the roll.</summary>
    public void Load(MidiLoad? load)
    {
        if (ReferenceEquals(load, _loaded)) return;
        _loaded = load;
        _count = 0;
        _longest = 0;
        _barCount = 0;
        List<SYNOEvent>? events = load?.SYNO_MidiEvents;
        if (events is null) return;
        int notes = 0;
        foreach (SYNOEvent e in events)
            if (IsNote(e)) notes++;
        if (_start.Length < notes)
        {
            _start = new float[notes];
            _end = new float[notes];
            _note = new byte[notes];
            _channel = new byte[notes];
            _velocity = new byte[notes];
        }
        float last = 0;
        foreach (SYNOEvent e in events)
        {
            if (!IsNote(e)) continue;
            float length = e.Duration >= 0 ? Math.Max(30f, e.Duration) : DefaultNoteMs;
            int i = _count++;
            // The loader sorts by tick, so the starts come in order; a stray one is pulled back to keep the search right.
            _start[i] = i > 0 ? Math.Max(e.RealTime, _start[i - 1]) : e.RealTime;
            _end[i] = _start[i] + length;
            _note[i] = (byte)e.Value;
            _channel[i] = (byte)(e.Channel & 15);
            _velocity[i] = (byte)Math.Clamp(e.Velocity, 1, 127);
            if (length > _longest) _longest = length;
            if (_end[i] > last) last = _end[i];
        }
        BuildBars(load!, last);
    }

    /// <summary>
    /// Draws the roll in <paramref name="roll"/> and the keys of <paramref name="piano"/> below it, the play-head at
    /// <paramref name="positionMs"/>. Channels whose bit is clear in <paramref name="audibleChannels"/> are dimmed.
    /// </summary>
    public void Draw(Gui gui, GuiRect roll, PianoLayout piano, double positionMs, int audibleChannels)
    {
        gui.FillRect(roll, Backdrop, 4);
        // Lanes of the black keys, so that the eye finds the pitch of a bar.
        for (int n = piano.LowestNote; n < piano.LowestNote + piano.KeyCount; n++)
        {
            if (!PianoLayout.Black(n)) continue;
            GuiRect k = piano.KeyRect(n);
            gui.FillRect(new GuiRect(k.X, roll.Y, k.Width, roll.Height), Lane);
        }
        float pxPerMs = roll.Height / Math.Max(250f, AheadMs);
        float bottom = roll.Y + roll.Height;
        float pos = (float)positionMs;
        // Bar lines of the music, scrolling with it.
        for (int b = 0; b < _barCount; b++)
        {
            float y = bottom - (_bars[b] - pos) * pxPerMs;
            if (y < roll.Y || y > bottom) continue;
            gui.FillRect(new GuiRect(roll.X, y, roll.Width, 1), BarLine);
        }
        Array.Fill(_litChannel, -1);
        int sounding = 0;
        float top = pos + AheadMs;
        for (int i = FirstEndingAfter(pos); i < _count && _start[i] <= top; i++)
        {
            if (_end[i] < pos) continue;
            int note = _note[i];
            if (note < piano.LowestNote || note >= piano.LowestNote + piano.KeyCount) continue;
            int channel = _channel[i];
            bool audible = (audibleChannels & (1 << channel)) != 0;
            bool lit = _start[i] <= pos && audible;
            if (lit)
            {
                sounding++;
                _litChannel[note] = channel;
            }
            GuiRect key = piano.KeyRect(note);
            float y0 = bottom - (_end[i] - pos) * pxPerMs, y1 = bottom - (_start[i] - pos) * pxPerMs;
            y0 = MathF.Max(roll.Y, y0);
            y1 = MathF.Min(bottom, y1);
            if (y1 - y0 < 1) continue;
            Color c = ChannelColors[channel];
            if (!audible) c = Color.Lerp(Backdrop, c, 0.22f);
            else if (lit) c = Color.Lerp(c, Color.White, 0.35f);
            else c = Color.Lerp(Backdrop, c, 0.55f + 0.45f * (_velocity[i] / 127f));
            // Square corners: hundreds of notes a frame, and a rounded rectangle costs many times the vertices.
            gui.FillRect(new GuiRect(key.X + 1, y0, MathF.Max(2, key.Width - 2), y1 - y0), c);
        }
        Sounding = sounding;
        DrawKeys(gui, piano);
    }

    private void DrawKeys(Gui gui, PianoLayout piano)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            for (int n = piano.LowestNote; n < piano.LowestNote + piano.KeyCount; n++)
            {
                bool black = PianoLayout.Black(n);
                if (black != (pass == 1)) continue;
                GuiRect k = piano.KeyRect(n);
                int ch = _litChannel[n];
                if (black) gui.FillRect(k, ch >= 0 ? ChannelColors[ch] : BlackKey, 2);
                else gui.FillRect(new GuiRect(k.X + 0.5f, k.Y, k.Width - 1, k.Height), ch >= 0 ? Color.Lerp(ChannelColors[ch], Color.White, 0.3f) : WhiteKey, 2);
            }
        }
    }

    // The first note that may still sound at time t: every note before it started more than the longest note ago.
    private int FirstEndingAfter(float t)
    {
        float from = t - _longest;
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_start[mid] < from) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // The times of the bar lines, from the signature and tempo maps.
    private void BuildBars(MidiLoad load, float lastMs)
    {
        int tpq = load.SYNO_DeltaTicksPerQuarterNote;
        List<SYNOTempo> tempos = load.SYNO_TempoMap;
        if (tpq <= 0 || tempos.Count == 0 || lastMs <= 0) return;
        List<SYNOSignature> signs = load.SYNO_SignMap;
        int capacity = 1024;
        if (_bars.Length < capacity) _bars = new float[capacity];
        long tick = 0;
        int tempoIndex = 0, signIndex = 0;
        while (_barCount < _bars.Length)
        {
            tempoIndex = SYNOTempo.FindSegment(tempos, tick, tempoIndex);
            double ms = tempos[tempoIndex].CalculateTime(tick);
            if (ms > lastMs) break;
            _bars[_barCount++] = (float)ms;
            long barTicks = 4L * tpq;
            if (signs.Count > 0)
            {
                signIndex = SYNOSignature.FindSegment(signs, tick, signIndex);
                SYNOSignature sign = signs[signIndex];
                if (sign.NumberBeatsMeasure > 0 && sign.NumberQuarterBeat > 0)
                    barTicks = Math.Max(1, 4L * tpq * sign.NumberBeatsMeasure / sign.NumberQuarterBeat);
            }
            tick += barTicks;
        }
    }

    private static bool IsNote(SYNOEvent e) => e.Command == SYNOCommand.NoteOn && e.Velocity > 0 && e.Value is >= 0 and < 128;
}
