/*
 * Draws the engine's immediate-mode GUI calls through Dear ImGui, one pass at a time. BeginPass
 * clears the per-pass state, opens a root window and puts a root entry on the group stack; EndPass
 * pops whatever is still open and closes that window. In between, a control typically calls
 * BeforeItem for its place in the layout, pushes scale and ID, submits the ImGui item, then pops
 * in reverse. Containers add an entry to the stack, whose top decides whether the next item stays
 * on the same line. IDs come from a key and its count within the pass, so controls keep their
 * identity while the order of calls stays the same.
 */
using System.Globalization;
using System.Numerics;
using ImGuiNET;
using Tarvo.Gui;
using Tarvo.Logging;
using TColor = Tarvo.Rendering.Color;

namespace Tarvo.Desktop;

/// <summary>The engine's GUI drawn with Dear ImGui inside the window's ImGui frame.</summary>
/// <remarks>
/// Main thread only, between <see cref="BeginPass(Vector2)"/> and <see cref="EndPass"/>. Each pass draws into one full-screen
/// root window; areas are child windows of it. Groups left open by a screen are closed at the end of the pass.
/// </remarks>
public sealed class ImGuiGui : Gui.Gui
{
    private const int MaxRichCache = 256;
    private readonly ImGuiRenderer _renderer;
    /// <summary>
    /// The open groups, innermost last. Entry 0 is the root from BeginPass, and the End methods
    /// cannot remove it because PopChecked needs a count above 1.
    /// </summary>
    private readonly List<Frame> _stack = [];
    /// <summary>
    /// How often each ID key has been used in this pass. BeginPass clears it, so the same sequence
    /// of calls yields the same IDs in the next pass.
    /// </summary>
    private readonly Dictionary<string, int> _occurrences = new(StringComparer.Ordinal);
    /// <summary>
    /// The offset last returned for each scroll view. It outlives the pass because BeginScrollView
    /// compares it with what the caller hands back.
    /// </summary>
    private readonly Dictionary<uint, Vector2> _scrollReturned = [];
    private readonly Dictionary<string, List<RichTextRun>> _richCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GuiRect> _widgetRects = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, SliderLabel> _sliderTexts = [];
    /// <summary>
    /// Compared by reference in BeginPass, so assigning another Theme object is what makes the
    /// renderer apply it.
    /// </summary>
    private GuiTheme _appliedTheme;
    private Vector2 _screen;
    private bool _inPass;
    private bool _pointerOverPanel;
    /// <summary>
    /// Shared by EndPass and PopChecked and never reset, so one instance logs at most one warning
    /// about unbalanced groups.
    /// </summary>
    private bool _warnedUnbalanced;
    private int _fields;

    /// <summary>
    /// Width is the room for the wider of the Min and Max texts, not the width of Text, so the
    /// track does not change length while the value moves.
    /// </summary>
    private readonly record struct SliderLabel(float Value, float Min, float Max, string Format, float FontSize, string Text, float Width);

    private enum FrameKind { Root, Horizontal, Vertical, Scroll, Area, Panel }

    /// <summary>
    /// A mutable value type: reading it from the stack gives a copy, and a change counts only once
    /// it is written back, as BeforeItem does.
    /// </summary>
    private struct Frame
    {
        public FrameKind Kind;
        public int Items;
        public Vector2 SavedCursor;
    }

    /// <summary>A GUI drawn by <paramref name="renderer"/>.</summary>
    public ImGuiGui(ImGuiRenderer renderer)
    {
        _renderer = renderer;
        _appliedTheme = Theme;
        renderer.ApplyTheme(Theme);
    }

    /// <summary>Whether each pass records the screen rectangles of labels and clickable controls by their text (for scripted input).</summary>
    public bool RecordWidgetRects { get; set; }

    /// <summary>
    /// Rectangles of the last pass's labels and clickable controls by text (tags stripped), and of its text fields as
    /// "field#N" in drawing order; empty unless recording.
    /// </summary>
    public IReadOnlyDictionary<string, GuiRect> WidgetRects => _widgetRects;

    /// <summary>Whether the pointer was over a framed area or a control in the last pass.</summary>
    public bool PointerOverGui => _pointerOverPanel || ImGui.IsAnyItemHovered() || ImGui.IsAnyItemActive();

    /// <inheritdoc/>
    public override Vector2 ScreenSize => _screen;

    /// <inheritdoc/>
    public override float AvailableWidth => ImGui.GetContentRegionAvail().X / Scale;

    /// <inheritdoc/>
    public override float AvailableHeight => ImGui.GetContentRegionAvail().Y / Scale;

    /// <summary>Starts the pass: opens the root window over the whole screen. Host only, after the renderer's NewFrame.</summary>
    public void BeginPass(Vector2 screenSize)
    {
        // Must be set first, because the parameterless BeginPass sizes the root window from it.
        _screen = screenSize;
        BeginPass();
    }

    /// <inheritdoc/>
    public override void BeginPass()
    {
        base.BeginPass();
        if (!ReferenceEquals(_appliedTheme, Theme))
        {
            _appliedTheme = Theme;
            _renderer.ApplyTheme(Theme);
        }
        _occurrences.Clear();
        _widgetRects.Clear();
        _fields = 0;
        _stack.Clear();
        _pointerOverPanel = false;
        ImGui.SetNextWindowPos(Vector2.Zero);
        ImGui.SetNextWindowSize(_screen);
        // ImGui takes the padding at Begin, so it can be popped right after and the child windows
        // opened later do not inherit it.
        ImGui.PushStyleVar(ImGuiStyleVar.WindowPadding, new Vector2(18, 14));
        ImGui.Begin("##root", ImGuiWindowFlags.NoDecoration | ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoSavedSettings |
            ImGuiWindowFlags.NoBringToFrontOnFocus | ImGuiWindowFlags.NoBackground | ImGuiWindowFlags.NoScrollWithMouse |
            ImGuiWindowFlags.NoNavFocus);
        ImGui.PopStyleVar();
        (ImFontPtr font, _) = _renderer.FontFor(Theme.BodySize, false, false);
        // Stays pushed for the whole pass as the default font; EndPass pops it before it ends the
        // window.
        ImGui.PushFont(font);
        _stack.Add(new Frame { Kind = FrameKind.Root });
        _inPass = true;
    }

    /// <summary>Ends the pass: closes whatever the screen left open and the root window. Host only.</summary>
    public void EndPass()
    {
        // Makes a call without an open pass, or a second call in a row, do nothing instead of
        // popping ImGui stacks that hold nothing of ours.
        if (!_inPass) return;
        // The root entry is not counted: a stack of Root, Vertical and Horizontal reports 2 open
        // groups. The loop below then closes them innermost first, as ImGui's nesting requires.
        if (_stack.Count > 1 && !_warnedUnbalanced)
        {
            _warnedUnbalanced = true;
            Log.Warning("GUI: a screen left " + (_stack.Count - 1) + " group(s) open; closed at the end of the pass");
        }
        while (_stack.Count > 1) Pop(_stack[^1].Kind);
        ImGui.PopFont();
        ImGui.End();
        _stack.Clear();
        _inPass = false;
    }

    /// <inheritdoc/>
    public override void ScaleAroundPivot(Vector2 scale, Vector2 pivot)
    {
        base.ScaleAroundPivot(scale, pivot);
        if (!_inPass || Math.Abs(Scale - 1f) < 1e-3f) return;
        Vector2 cursor = ImGui.GetCursorScreenPos();
        // Moves the layout cursor with the scaled picture. With pivot (100, 100), Scale 0.5 and
        // the cursor at (20, 20), it goes to (60, 60).
        ImGui.SetCursorScreenPos(pivot + (cursor - pivot) * Scale);
    }

    /// <inheritdoc/>
    public override void Label(string text, GuiStyle? style = null, float width = 0, float height = 0)
    {
        style ??= GuiStyle.Default;
        BeforeItem();
        float size = (style.FontSize > 0 ? style.FontSize : Theme.BodySize) * Scale;
        // The style's own colour wins, then ContentColor, then the theme's text colour.
        TColor color = style.TextColor ?? ContentColor ?? Theme.Text;
        float w = width * Scale, h = height * Scale;

        // Only untagged text is wrapped by ImGui. Tagged text takes the run path below, which
        // breaks lines only where a run has LineBreak set.
        if (style.Wrap && !RichText.HasTags(text))
        {
            (ImFontPtr wf, float ws) = _renderer.FontFor(size, style.Bold, style.Monospace);
            ImGui.PushFont(wf);
            // ImGui scales text per window, so the wanted size is expressed as a ratio to the
            // face: a face of 20 drawn at 30 needs 1.5. It is set back to 1 below, or later text
            // in this window would be scaled too.
            ImGui.SetWindowFontScale(ws / _renderer.FaceSize(wf));
            float wrapAt = w > 0 ? w : ImGui.GetContentRegionAvail().X;
            // The wrap position is an x inside the window, not a width, hence the cursor is added:
            // cursor 18 and width 200 wrap at 218.
            ImGui.PushTextWrapPos(ImGui.GetCursorPosX() + wrapAt);
            ImGui.PushStyleColor(ImGuiCol.Text, Pack(color));
            ImGui.TextUnformatted(text);
            Record(text);
            ImGui.PopStyleColor();
            ImGui.PopTextWrapPos();
            ImGui.SetWindowFontScale(1f);
            ImGui.PopFont();
            return;
        }

        List<RichTextRun>? runs = RichText.HasTags(text) ? Runs(text) : null;
        Vector2 measured = runs is null ? Measure(text, size, style.Bold, style.Monospace) : Measure(runs, size, style.Bold, style.Monospace);
        if (w <= 0) w = measured.X;
        // In a row a label takes the height of the controls beside it, so their texts line up.
        if (h <= 0) h = MathF.Max(measured.Y, InHorizontal ? ImGui.GetFrameHeight() : size * 1.15f);
        Vector2 pos = ImGui.GetCursorScreenPos();
        // Reserves the layout space and becomes the item that Record measures. The text itself
        // goes straight to the draw list, which does not move the cursor. The width is at least 1,
        // even for empty text.
        ImGui.Dummy(new Vector2(MathF.Max(1, w), h));
        if (text.Length > 0) Record(text);
        // With the item at 100, 200 wide, and text 80 wide, centred text starts at 160 and
        // right-aligned text at 220.
        float x = style.Align switch
        {
            TextAlign.Center => pos.X + (w - measured.X) * 0.5f,
            TextAlign.Right => pos.X + w - measured.X,
            _ => pos.X,
        };
        // Centres the text in the height; text taller than the item starts at the top edge rather
        // than above it.
        float y = pos.Y + MathF.Max(0, (h - measured.Y) * 0.5f);
        ImDrawListPtr draw = ImGui.GetWindowDrawList();
        if (runs is null)
        {
            (ImFontPtr font, float drawSize) = _renderer.FontFor(size, style.Bold, style.Monospace);
            draw.AddText(font, drawSize, new Vector2(MathF.Round(x), MathF.Round(y)), Pack(color), text);
            return;
        }
        // Every line starts at the same x, so alignment places the block as a whole and not each
        // line. The 1.2 line step must match the one in Measure, or the reserved height would not
        // fit the drawn lines.
        float lineX = x, lineY = y, lineH = size * 1.2f;
        foreach (RichTextRun run in runs)
        {
            if (run.LineBreak)
            {
                lineX = x;
                lineY += lineH;
            }
            // A run can carry a line break and text together, so the break is handled before this
            // test for empty text.
            if (run.Text.Length == 0) continue;
            (ImFontPtr font, float drawSize) = _renderer.FontFor(size, style.Bold || run.Bold, style.Monospace);
            draw.AddText(font, drawSize, new Vector2(MathF.Round(lineX), MathF.Round(lineY)), Pack(run.Color ?? color), run.Text);
            // Advances by the width in the face and size just drawn, since a bold run may use
            // another face than its neighbour.
            lineX += MeasureRun(font, drawSize, run.Text).X;
        }
    }

    /// <inheritdoc/>
    public override bool Button(string text, float width = 0, float height = 0)
    {
        // Comes before anything is submitted, because in a row it calls SameLine, which moves the
        // cursor to where the item will go.
        BeforeItem();
        bool scaled = PushScale();
        // The ID uses the raw text with its tags, while the caption drawn has them stripped.
        PushId(text);
        int colors = PushTint();
        bool clicked = ImGui.Button(Visible(text), Size(width, height));
        // PushTint reports how many colours it pushed (0 to 5), and exactly that many must be
        // popped.
        ImGui.PopStyleColor(colors);
        PopId();
        PopScale(scaled);
        Record(text);
        return clicked;
    }

    /// <inheritdoc/>
    public override bool Toggle(bool value, string text, float width = 0)
    {
        BeforeItem();
        bool scaled = PushScale();
        PushId(text);
        int colors = PushTint();
        ImGui.Checkbox(Visible(text), ref value);
        ImGui.PopStyleColor(colors);
        PopId();
        Record(text);
        // Read before the filler is submitted, since ImGui only knows the size of the last item. A
        // width of 200 at Scale 1 with a checkbox 120 wide leaves a filler of 80, so what follows
        // in a row lines up.
        float rest = width * Scale - ImGui.GetItemRectSize().X;
        PopScale(scaled);
        if (width > 0 && rest > 0)
        {
            ImGui.SameLine(0, 0);
            ImGui.Dummy(new Vector2(rest, 1));
        }
        return value;
    }

    /// <inheritdoc/>
    public override string TextField(string text, float width = 0) => TextField(text, width, null);

    /// <inheritdoc/>
    public override string TextField(string text, float width, string? hint)
    {
        BeforeItem();
        bool scaled = PushScale();
        // Counted even when nothing is recorded, so a field's number does not depend on
        // RecordWidgetRects.
        int index = _fields++;
        // Fields have no caption to serve as key, so they share one and differ by order: a field
        // keeps its ID, and with it focus, while the number of fields drawn before it stays the
        // same. The control character keeps the key apart from ordinary captions.
        PushId("\u0001field");
        ImGui.SetNextItemWidth(ItemWidth(width, 260));
        string value = text ?? "";
        if (string.IsNullOrEmpty(hint)) ImGui.InputText("##f", ref value, 2048);
        else ImGui.InputTextWithHint("##f", hint, ref value, 2048);
        PopId();
        // Text fields have no caption: scripts reach them as "field#0", "field#1", ... in drawing order.
        if (RecordWidgetRects) Record("field#" + index.ToString(CultureInfo.InvariantCulture));
        PopScale(scaled);
        return value;
    }

    /// <inheritdoc/>
    public override int IntField(int value, float width = 0)
    {
        BeforeItem();
        bool scaled = PushScale();
        PushId("\u0001int");
        ImGui.SetNextItemWidth(ItemWidth(width, 90));
        string text = value.ToString(CultureInfo.InvariantCulture);
        bool edited = ImGui.InputText("##i", ref text, 16, ImGuiInputTextFlags.CharsDecimal);
        PopId();
        PopScale(scaled);
        if (!edited) return value;
        // Text that is not a whole number in int range gives 0: an emptied field, a lone "-",
        // "1.5" or "3000000000". Without an edit the value passed in is returned untouched.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;
    }

    /// <inheritdoc/>
    /// <remarks>
    /// The value is written beside the track, not on it, so the grab never covers it: the track takes what is left of
    /// <paramref name="width"/> after the widest text the range can give.
    /// </remarks>
    public override float Slider(float value, float min, float max, float width = 0, string? format = null)
    {
        BeforeItem();
        bool scaled = PushScale();
        PushId("\u0001slider");
        string fmt = format ?? "%.2f";
        float total = ItemWidth(width, 220);
        // An empty format means no value text, so the track takes the full width.
        if (fmt.Length == 0)
        {
            ImGui.SetNextItemWidth(total);
            ImGui.SliderFloat("##s", ref value, min, max, "");
        }
        else
        {
            // The text and the room it takes are kept per slider and made again only when the value or range moves.
            uint id = ImGui.GetID("##s");
            float fontSize = ImGui.GetFontSize();
            // The format is compared by reference, which is cheap and holds for a literal. A
            // format string built anew for each call makes the label be measured again each time.
            if (!_sliderTexts.TryGetValue(id, out SliderLabel label) || label.Min != min || label.Max != max
                || !ReferenceEquals(label.Format, fmt) || label.FontSize != fontSize)
            {
                // Measures both ends of the range: for -10 to 5 with "%.1f" the wider text is
                // "-10.0", although 5 is the larger value.
                float room = MathF.Max(ImGui.CalcTextSize(SliderText(fmt, min)).X, ImGui.CalcTextSize(SliderText(fmt, max)).X);
                // NaN differs from every value, itself included, so the comparison after the
                // slider is sure to format the text.
                label = new SliderLabel(float.NaN, min, max, fmt, fontSize, "", room);
                // Bounds the cache by dropping it whole. The label being built is a local and is
                // stored afterwards; other sliders rebuild theirs when next drawn.
                if (_sliderTexts.Count > 512) _sliderTexts.Clear();
            }
            float spacing = ImGui.GetStyle().ItemInnerSpacing.X;
            // With a total of 220, a label room of 40 and spacing of 4, the track gets 176. It
            // never goes below 24 scaled pixels, even if the row then exceeds the total.
            ImGui.SetNextItemWidth(MathF.Max(24 * Scale, total - label.Width - spacing));
            ImGui.SliderFloat("##s", ref value, min, max, "");
            // Done after SliderFloat has written to value, so the text shows this pass's drag and
            // not the previous value.
            if (label.Value != value) label = label with { Value = value, Text = SliderText(fmt, value) };
            _sliderTexts[id] = label;
            ImGui.SameLine(0, spacing);
            // Lowers the text by the frame padding so that it sits level with the slider.
            ImGui.AlignTextToFramePadding();
            ImGui.TextUnformatted(label.Text);
        }
        PopId();
        PopScale(scaled);
        return value;
    }

    /// <summary>A value in a slider's printf-style format ("x %.2f", "%.0f deg"): only "%.Nf", "%d" and "%%" are read.</summary>
    internal static string SliderText(string format, float value)
    {
        // Copies the format and replaces each placeholder it understands: "x %.2f" with 1.5 gives
        // "x 1.50".
        var sb = new System.Text.StringBuilder(format.Length + 8);
        for (int i = 0; i < format.Length; i++)
        {
            char c = format[i];
            // A "%" at the very end has nothing after it and is copied as it is.
            if (c != '%' || i + 1 >= format.Length)
            {
                sb.Append(c);
                continue;
            }
            if (format[i + 1] == '%')
            {
                sb.Append('%');
                i++;
                continue;
            }
            // From here j looks ahead for the conversion letter while i stays on the "%", so an
            // unknown placeholder can still be copied. A decimals value of -1 means that no
            // precision was given.
            int j = i + 1, decimals = -1;
            if (j < format.Length && format[j] == '.')
            {
                int k = j + 1;
                while (k < format.Length && char.IsAsciiDigit(format[k])) k++;
                // A dot without digits means no decimals, so "%.f" prints 2.25 as "2".
                decimals = k > j + 1 ? int.Parse(format.AsSpan(j + 1, k - j - 1), CultureInfo.InvariantCulture) : 0;
                j = k;
            }
            if (j < format.Length && (format[j] == 'f' || format[j] == 'd' || format[j] == 'g'))
            {
                // "d" rounds to a whole number, and halves go to the even one, so 2.5 prints as 2.
                // "f" and "g" are treated alike: 6 decimals by default and at most 9.
                string pattern = format[j] == 'd' ? "0" : decimals >= 0 ? "F" + Math.Min(decimals, 9).ToString(CultureInfo.InvariantCulture) : "F6";
                sb.Append((format[j] == 'd' ? MathF.Round(value) : value).ToString(pattern, CultureInfo.InvariantCulture));
                // Lands on the conversion letter; the loop's own increment then steps past it.
                i = j;
                continue;
            }
            // Not a placeholder read here: only the "%" is copied and the rest follows as plain
            // text, so "%5.1f" appears literally.
            sb.Append(c);
        }
        // "-0" reads as 0.
        string text = sb.ToString();
        // Drops the sign only when the whole text is a number equal to zero: -0.001 with "%.2f"
        // first gives "-0.00" and then "0.00".
        return text.StartsWith('-') && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v == 0 ? text[1..] : text;
    }

    /// <inheritdoc/>
    public override float VerticalSlider(float value, float min, float max, float width, float height)
    {
        BeforeItem();
        bool scaled = PushScale();
        PushId("\u0001vslider");
        ImGui.VSliderFloat("##v", Size(width > 0 ? width : 24, height > 0 ? height : 120), ref value, min, max, "");
        PopId();
        PopScale(scaled);
        return value;
    }

    /// <inheritdoc/>
    public override int DropDown(int selected, IReadOnlyList<string> items, float width = 0)
    {
        BeforeItem();
        bool scaled = PushScale();
        PushId("\u0001dropdown");
        ImGui.SetNextItemWidth(ItemWidth(width, 260));
        // An index outside the list, such as -1 for no choice, shows an empty box instead of
        // failing.
        string preview = selected >= 0 && selected < items.Count ? items[selected] : "";
        int result = selected;
        // True only while the list is open, and EndCombo may be called only in that case.
        bool open = ImGui.BeginCombo("##d", Visible(preview), ImGuiComboFlags.HeightLarge);
        if (preview.Length > 0) Record(preview);
        if (open)
        {
            for (int i = 0; i < items.Count; i++)
            {
                // The index is the ID, so entries with equal text stay separate choices.
                ImGui.PushID(i);
                bool isSelected = i == selected;
                if (ImGui.Selectable(Visible(items[i]), isSelected)) result = i;
                Record(items[i]);
                if (isSelected) ImGui.SetItemDefaultFocus();
                ImGui.PopID();
            }
            ImGui.EndCombo();
        }
        PopId();
        PopScale(scaled);
        return result;
    }

    /// <inheritdoc/>
    public override bool Selectable(string text, bool selected, float width = 0)
    {
        BeforeItem();
        bool scaled = PushScale();
        PushId(text);
        bool clicked = ImGui.Selectable(Visible(text), selected, ImGuiSelectableFlags.None, new Vector2(width * Scale, 0));
        PopId();
        Record(text);
        PopScale(scaled);
        return clicked;
    }

    /// <inheritdoc/>
    public override void ProgressBar(float fraction, string? overlay = null, float width = 0, float height = 0)
    {
        BeforeItem();
        bool scaled = PushScale();
        // Outside a row, -1 makes ImGui stretch the bar towards the right edge. In a row that
        // would leave nothing for the items after it, so 200 scaled pixels are used. Height 0
        // leaves the choice to ImGui.
        Vector2 size = new(width > 0 ? width * Scale : (InHorizontal ? 200 * Scale : -1), height > 0 ? height * Scale : 0);
        ImGui.ProgressBar(Math.Clamp(fraction, 0f, 1f), size, overlay is null ? null : Visible(overlay));
        PopScale(scaled);
    }

    /// <inheritdoc/>
    public override void Space(float pixels)
    {
        if (pixels <= 0) return;
        BeforeItem();
        float p = pixels * Scale;
        // In a column ImGui adds its item spacing after the filler, so that is taken off: 20
        // pixels with a spacing of 8 need a filler of 12. The filler is at least 1 high.
        ImGui.Dummy(InHorizontal ? new Vector2(p, 1) : new Vector2(1, MathF.Max(1, p - ImGui.GetStyle().ItemSpacing.Y)));
    }

    /// <inheritdoc/>
    public override void Separator()
    {
        if (InHorizontal)
        {
            BeforeItem();
            ImGui.TextDisabled("|");
            return;
        }
        // Needs no BeforeItem, because the item count matters only in a row.
        ImGui.Separator();
    }

    /// <inheritdoc/>
    public override void BeginHorizontal(float width = 0) => Push(FrameKind.Horizontal);

    /// <inheritdoc/>
    public override void EndHorizontal() => PopChecked(FrameKind.Horizontal);

    /// <inheritdoc/>
    public override void BeginVertical(float width = 0) => Push(FrameKind.Vertical);

    /// <inheritdoc/>
    public override void EndVertical() => PopChecked(FrameKind.Vertical);

    /// <inheritdoc/>
    public override Vector2 BeginScrollView(Vector2 scroll, float width = 0, float height = 0)
    {
        BeforeItem();
        // Taken once per pass and before the child opens, since each call uses up an occurrence
        // and the ID depends on the surrounding ID stack.
        uint id = StableId("\u0001scroll");
        ImGui.PushStyleColor(ImGuiCol.ChildBg, 0u);
        ImGui.BeginChild(id, new Vector2(width * Scale, height * Scale), false, ImGuiWindowFlags.HorizontalScrollbar);
        ImGui.PopStyleColor();
        // A value other than the one last returned means that the caller moved the view, so it is
        // applied. If it is the same, the user's own scrolling stands.
        if (_scrollReturned.TryGetValue(id, out Vector2 last) && last != scroll)
        {
            ImGui.SetScrollX(scroll.X);
            ImGui.SetScrollY(scroll.Y);
        }
        Vector2 now = new(ImGui.GetScrollX(), ImGui.GetScrollY());
        // ImGui applies a set scroll only at a later Begin, so the getters still give the old
        // offset here. If 40 was returned last and the caller now passes 0, 0 is returned and
        // stored, and the next pass does not mistake it for another move.
        if (_scrollReturned.TryGetValue(id, out last) && last != scroll) now = scroll;
        _scrollReturned[id] = now;
        _stack.Add(new Frame { Kind = FrameKind.Scroll });
        return now;
    }

    /// <inheritdoc/>
    public override void EndScrollView() => PopChecked(FrameKind.Scroll);

    /// <inheritdoc/>
    public override void BeginArea(GuiRect rect, bool framed = true)
    {
        // An area is placed by absolute position outside the surrounding flow: there is no
        // BeforeItem, and the cursor is put back when the area is popped.
        Vector2 saved = ImGui.GetCursorScreenPos();
        // The rectangle is given unscaled and mapped around the pivot: pivot (0, 0), Scale 2 and
        // position (50, 30) give (100, 60).
        Vector2 pos = Pivot + (rect.Position - Pivot) * Scale;
        ImGui.SetCursorScreenPos(pos);
        uint id = StableId("\u0001area");
        if (!framed) ImGui.PushStyleColor(ImGuiCol.ChildBg, 0u);
        ImGui.PushStyleVar(ImGuiStyleVar.WindowPadding, framed ? new Vector2(14, 12) * Scale : Vector2.Zero);
        ImGui.BeginChild(id, rect.Size * Scale, framed, ImGuiWindowFlags.NoScrollbar | ImGuiWindowFlags.NoScrollWithMouse);
        ImGui.PopStyleVar();
        if (!framed) ImGui.PopStyleColor();
        // Must run while the child is the current window. The flag keeps it true while a control
        // is held down; unframed areas do not count as covering the pointer.
        if (framed && ImGui.IsWindowHovered(ImGuiHoveredFlags.AllowWhenBlockedByActiveItem)) _pointerOverPanel = true;
        _stack.Add(new Frame { Kind = FrameKind.Area, SavedCursor = saved });
    }

    /// <inheritdoc/>
    public override void EndArea() => PopChecked(FrameKind.Area);

    /// <inheritdoc/>
    public override void BeginPanel(float width, float height)
    {
        // Unlike an area, a panel is an item of the current layout and takes its turn in a row or
        // column.
        BeforeItem();
        uint id = StableId("\u0001panel");
        ImGui.PushStyleVar(ImGuiStyleVar.WindowPadding, new Vector2(14, 12) * Scale);
        ImGui.BeginChild(id, new Vector2(width, height) * Scale, true,
            ImGuiWindowFlags.NoScrollbar | ImGuiWindowFlags.NoScrollWithMouse | ImGuiWindowFlags.AlwaysUseWindowPadding);
        ImGui.PopStyleVar();
        if (ImGui.IsWindowHovered(ImGuiHoveredFlags.AllowWhenBlockedByActiveItem)) _pointerOverPanel = true;
        _stack.Add(new Frame { Kind = FrameKind.Panel });
    }

    /// <inheritdoc/>
    public override void EndPanel() => PopChecked(FrameKind.Panel);

    /// <inheritdoc/>
    public override GuiRect Reserve(float width, float height)
    {
        BeforeItem();
        // Read after BeforeItem, which may have moved the cursor onto the same line. The rectangle
        // returned is in screen pixels with Scale already applied, as FillRect and StrokeRect
        // expect, since they do not scale.
        Vector2 pos = ImGui.GetCursorScreenPos();
        Vector2 size = new(MathF.Max(1, width * Scale), MathF.Max(1, height * Scale));
        ImGui.Dummy(size);
        return new GuiRect(pos.X, pos.Y, size.X, size.Y);
    }

    /// <inheritdoc/>
    public override void FillRect(GuiRect rect, TColor color, float rounding = 0) =>
        ImGui.GetWindowDrawList().AddRectFilled(rect.Position, rect.Position + rect.Size, Pack(color), rounding);

    /// <inheritdoc/>
    public override void StrokeRect(GuiRect rect, TColor color, float thickness = 1, float rounding = 0) =>
        ImGui.GetWindowDrawList().AddRect(rect.Position, rect.Position + rect.Size, Pack(color), rounding, ImDrawFlags.None, thickness);

    /// <inheritdoc/>
    public override void DrawText(Vector2 position, string text, GuiStyle? style = null)
    {
        style ??= GuiStyle.Default;
        float size = (style.FontSize > 0 ? style.FontSize : Theme.BodySize) * Scale;
        (ImFontPtr font, float drawSize) = _renderer.FontFor(size, style.Bold, style.Monospace);
        // The position is used as given, in screen pixels; only the font size follows Scale. No
        // layout space is taken.
        ImGui.GetWindowDrawList().AddText(font, drawSize, position, Pack(style.TextColor ?? ContentColor ?? Theme.Text), text);
    }

    /// <summary>
    /// Only the innermost group counts, so a vertical group inside a row stacks its items.
    /// </summary>
    private bool InHorizontal => _stack.Count > 0 && _stack[^1].Kind == FrameKind.Horizontal;

    /// <summary>
    /// Must run once before each item of a row. For three buttons it sees Items as 0, 1 and 2 and
    /// calls SameLine for the last two only.
    /// </summary>
    private void BeforeItem()
    {
        if (_stack.Count == 0) return;
        Frame top = _stack[^1];
        if (top.Kind == FrameKind.Horizontal && top.Items > 0) ImGui.SameLine();
        top.Items++;
        _stack[^1] = top;
    }

    /// <summary>
    /// The group counts as one item of its parent, so BeforeItem runs before the new entry is
    /// added; the new entry starts with no items of its own.
    /// </summary>
    private void Push(FrameKind kind)
    {
        BeforeItem();
        ImGui.BeginGroup();
        _stack.Add(new Frame { Kind = kind });
    }

    /// <summary>
    /// Closes a group only if it is the innermost one. An EndVertical directly after
    /// BeginHorizontal is ignored and the row stays open until its own End or the end of the pass.
    /// </summary>
    private void PopChecked(FrameKind kind)
    {
        if (_stack.Count > 1 && _stack[^1].Kind == kind)
        {
            Pop(kind);
            return;
        }
        if (!_warnedUnbalanced)
        {
            _warnedUnbalanced = true;
            Log.Warning("GUI: End" + kind + " without a matching Begin" + kind + "; ignored");
        }
    }

    /// <summary>
    /// Does not check the kind: callers must pass that of the top entry, or ImGui would get the
    /// wrong End call.
    /// </summary>
    private void Pop(FrameKind kind)
    {
        Frame frame = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        switch (kind)
        {
            case FrameKind.Horizontal:
            case FrameKind.Vertical:
                ImGui.EndGroup();
                break;
            case FrameKind.Scroll:
            case FrameKind.Panel:
                // Due for every BeginChild, whether or not the child was visible, which is why its
                // result is not looked at.
                ImGui.EndChild();
                break;
            case FrameKind.Area:
                ImGui.EndChild();
                // Comes after EndChild, because the saved cursor belongs to the parent window.
                ImGui.SetCursorScreenPos(frame.SavedCursor);
                break;
        }
    }

    // Scaling is pushed around each control and popped in the same window, as ImGui's stack checks require.
    private bool PushScale()
    {
        if (Math.Abs(Scale - 1f) < 1e-3f) return false;
        ImGuiStylePtr style = ImGui.GetStyle();
        // The style pointer shows the live values, so each one is read before its own push and is
        // scaled just once.
        ImGui.PushStyleVar(ImGuiStyleVar.FramePadding, style.FramePadding * Scale);
        ImGui.PushStyleVar(ImGuiStyleVar.ItemSpacing, style.ItemSpacing * Scale);
        ImGui.PushStyleVar(ImGuiStyleVar.ItemInnerSpacing, style.ItemInnerSpacing * Scale);
        (ImFontPtr font, float size) = _renderer.FontFor(Theme.BodySize * Scale, false, false);
        ImGui.PushFont(font);
        ImGui.SetWindowFontScale(size / _renderer.FaceSize(font));
        return true;
    }

    /// <summary>
    /// Undoes PushScale in the same window; the 3 must match the number of style variables pushed
    /// there.
    /// </summary>
    private static void PopScale(bool pushed)
    {
        if (!pushed) return;
        ImGui.SetWindowFontScale(1f);
        ImGui.PopFont();
        ImGui.PopStyleVar(3);
    }

    /// <summary>
    /// Returns how many colours were pushed, for the caller to pop. White means no tint, and the
    /// text colour is pushed at most once, either here for contrast or from ContentColor.
    /// </summary>
    private int PushTint()
    {
        int pushed = 0;
        if (Color != TColor.White)
        {
            TColor face = Color;
            // At rest the face is darkened to 85 percent, so hovering at full colour and pressing,
            // a quarter of the way to white, both stand out.
            ImGui.PushStyleColor(ImGuiCol.Button, Pack(face * new TColor(0.85f, 0.85f, 0.85f)));
            ImGui.PushStyleColor(ImGuiCol.ButtonHovered, Pack(face));
            ImGui.PushStyleColor(ImGuiCol.ButtonActive, Pack(TColor.Lerp(face, TColor.White, 0.25f)));
            ImGui.PushStyleColor(ImGuiCol.FrameBg, Pack(face * new TColor(0.85f, 0.85f, 0.85f)));
            pushed = 4;
            if (ContentColor is null)
            {
                // A light face needs dark text to stay readable.
                float luma = 0.3f * face.R + 0.59f * face.G + 0.11f * face.B;
                // Yellow (1, 1, 0) has a luma of 0.89 and gets dark text; pure red has 0.3 and
                // keeps the theme's.
                ImGui.PushStyleColor(ImGuiCol.Text, Pack(luma > 0.6f ? new TColor(0.08f, 0.09f, 0.11f) : Theme.Text));
                pushed++;
            }
        }
        if (ContentColor is TColor content)
        {
            ImGui.PushStyleColor(ImGuiCol.Text, Pack(content));
            pushed++;
        }
        return pushed;
    }

    // The key and its occurrence in this pass make the ID: two pushes, so nothing is formatted per control and frame.
    private void PushId(string key)
    {
        // Two buttons "Save" in one pass get occurrences 0 and 1 and so do not share clicks. Each
        // call needs one PopId, which removes both pushes.
        ImGui.PushID(key);
        ImGui.PushID(Occurrence(key));
    }

    /// <summary>
    /// For child windows, which take a number as ID: the same key and occurrence are hashed, but
    /// nothing stays on the ID stack.
    /// </summary>
    private uint StableId(string key)
    {
        ImGui.PushID(Occurrence(key));
        uint id = ImGui.GetID(key);
        ImGui.PopID();
        return id;
    }

    private static void PopId()
    {
        ImGui.PopID();
        ImGui.PopID();
    }

    /// <summary>
    /// Returns the count before this use. A new key leaves n at 0, so the first use is 0. Each call
    /// counts, so it must run just once per control.
    /// </summary>
    private int Occurrence(string key)
    {
        _occurrences.TryGetValue(key, out int n);
        _occurrences[key] = n + 1;
        return n;
    }

    /// <summary>
    /// Reads the rectangle of the item submitted last, so call it before submitting another.
    /// </summary>
    private void Record(string text)
    {
        if (!RecordWidgetRects) return;
        Vector2 min = ImGui.GetItemRectMin(), max = ImGui.GetItemRectMax();
        // Only what can be seen and clicked: the part inside the clip of its area (a card scrolled out of view is not there).
        ImDrawListPtr draw = ImGui.GetWindowDrawList();
        // An item from y 90 to 120 in an area clipped at 100 is recorded 10 high; with less than 1
        // pixel left in either direction it is left out.
        min = Vector2.Max(min, draw.GetClipRectMin());
        max = Vector2.Min(max, draw.GetClipRectMax());
        if (max.X - min.X < 1 || max.Y - min.Y < 1) return;
        // The first item with a given text wins; later ones in the same pass are not recorded.
        _widgetRects.TryAdd(RichText.Strip(text), new GuiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
    }

    private Vector2 Size(float width, float height) => new(width * Scale, height * Scale);

    private float ItemWidth(float width, float fallback) => (width > 0 ? width : fallback) * Scale;

    /// <summary>
    /// The returned list is the cached one and is shared by later calls with the same text, so it
    /// must not be changed. A full cache is emptied at once.
    /// </summary>
    private List<RichTextRun> Runs(string text)
    {
        if (_richCache.TryGetValue(text, out List<RichTextRun>? runs)) return runs;
        if (_richCache.Count >= MaxRichCache) _richCache.Clear();
        runs = RichText.Parse(text);
        _richCache[text] = runs;
        return runs;
    }

    private Vector2 Measure(string text, float size, bool bold, bool mono)
    {
        (ImFontPtr font, float drawSize) = _renderer.FontFor(size, bold, mono);
        return MeasureRun(font, drawSize, text);
    }

    private Vector2 Measure(List<RichTextRun> runs, float size, bool bold, bool mono)
    {
        float width = 0, line = 0, lines = 1;
        foreach (RichTextRun run in runs)
        {
            // A break closes the line before the run's own text is measured; the last line is
            // compared in the return.
            if (run.LineBreak)
            {
                width = MathF.Max(width, line);
                line = 0;
                lines++;
            }
            (ImFontPtr font, float drawSize) = _renderer.FontFor(size, bold || run.Bold, mono);
            line += MeasureRun(font, drawSize, run.Text).X;
        }
        // The last line adds only the text size, without line spacing: three lines at size 20 are
        // 2 x 24 + 20 = 68 high.
        return new Vector2(MathF.Max(width, line), lines == 1 ? size : size * 1.2f * (lines - 1) + size);
    }

    private static Vector2 MeasureRun(ImFontPtr font, float drawSize, string text)
    {
        if (text.Length == 0) return new Vector2(0, drawSize);
        // CalcTextSize measures at the face's size under the window's font scale; rescale to the drawn size.
        ImGui.PushFont(font);
        Vector2 s = ImGui.CalcTextSize(text);
        float at = ImGui.GetFontSize();
        ImGui.PopFont();
        // Text 50 wide when measured at 20 is 75 wide when drawn at 30. The test avoids dividing
        // by a font size of zero.
        return at > 0 ? s * (drawSize / at) : s;
    }

    private static string Visible(string text) => RichText.HasTags(text) ? RichText.Strip(text) : text;

    private static uint Pack(TColor c) => c.ToAbgr();
}
