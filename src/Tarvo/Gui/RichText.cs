/*
 * Turns marked-up text into styled runs, and can give back the text with its tags removed. Parse
 * scans once from left to right, keeping a bold depth, a colour stack and a pending line break,
 * and asks TryTag about each '<'. Strip rebuilds plain text from Parse's runs, so both agree on
 * what counts as a tag.
 */
using Tarvo.Rendering;

namespace Tarvo.Gui;

/// <summary>
/// Reads the small markup of the toolkit's texts: <c>&lt;b&gt;…&lt;/b&gt;</c> and <c>&lt;color=NAME|#RRGGBB[AA]&gt;…&lt;/color&gt;</c>,
/// nested freely. Anything that is not a well-formed known tag is kept as text.
/// </summary>
/// <remarks>Pure and thread safe.</remarks>
public static class RichText
{
    /// <summary>Whether <paramref name="text"/> may hold tags (a cheap test before parsing).</summary>
    public static bool HasTags(string text) => text.Contains('<', StringComparison.Ordinal);

    /// <summary>Splits <paramref name="text"/> into runs; new lines start a run flagged <see cref="RichTextRun.LineBreak"/>.</summary>
    public static List<RichTextRun> Parse(string text)
    {
        var runs = new List<RichTextRun>();
        var colors = new Stack<Color>();
        int bold = 0;
        var current = new System.Text.StringBuilder();
        // A newline is held here until the next run is emitted, which then carries the LineBreak
        // flag.
        bool pendingBreak = false;

        void Flush()
        {
            if (current.Length == 0) return;
            // Only the innermost open colour applies; with none open the run's colour is null.
            runs.Add(new RichTextRun(current.ToString(), bold > 0, colors.Count > 0 ? colors.Peek() : null, pendingBreak));
            pendingBreak = false;
            current.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                Flush();
                // A break still pending after the flush means an empty line, which needs its own
                // run: "a\n\nb" gives "a", an empty run with a break, then "b" with a break.
                if (pendingBreak) runs.Add(new RichTextRun("", bold > 0, null, true));
                pendingBreak = true;
                i++;
                continue;
            }
            if (c == '<' && TryTag(text, i, out int length, out TagKind kind, out Color color))
            {
                // Buffered text must go out before the state changes, or it would take on the new
                // tag's style.
                Flush();
                switch (kind)
                {
                    case TagKind.BoldOpen: bold++; break;
                    // A closing tag with nothing open changes no state, yet is still dropped from
                    // the text.
                    case TagKind.BoldClose: if (bold > 0) bold--; break;
                    case TagKind.ColorOpen: colors.Push(color); break;
                    case TagKind.ColorClose: if (colors.Count > 0) colors.Pop(); break;
                }
                i += length;
                continue;
            }
            current.Append(c);
            i++;
        }
        Flush();
        // Keeps a trailing newline, which has no following text to carry it.
        if (pendingBreak) runs.Add(new RichTextRun("", bold > 0, null, true));
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text)
    {
        if (!HasTags(text)) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (RichTextRun run in Parse(text))
        {
            if (run.LineBreak) sb.Append('\n');
            sb.Append(run.Text);
        }
        return sb.ToString();
    }

    private enum TagKind { BoldOpen, BoldClose, ColorOpen, ColorClose }

    private static bool TryTag(string text, int start, out int length, out TagKind kind, out Color color)
    {
        length = 0;
        kind = default;
        color = Color.White;
        int end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        ReadOnlySpan<char> body = text.AsSpan(start + 1, end - start - 1);
        // Counts both brackets, so "<b>" gives 3; the caller uses it only when the result is true.
        length = end - start + 1;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.BoldOpen; return true; }
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.BoldClose; return true; }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.ColorClose; return true; }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            ReadOnlySpan<char> value = body[6..].Trim().Trim('"').Trim('\'');
            if (Color.TryParse(value, out color)) { kind = TagKind.ColorOpen; return true; }
        }
        // The caller then keeps just the '<' as text and rescans from the next character, so in "a
        // < b <b>x" the real tag is still found.
        return false;
    }
}
