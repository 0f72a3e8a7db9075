/*
 * Checks how RichText splits markup into runs and strips it. Describe flattens a run to one
 * string, so a theory row can list its expected runs as plain strings after the markup, and xUnit
 * gathers them into the params array.
 */
using Tarvo.Gui;
using Tarvo.Rendering;

namespace Tarvo.Tests.Gui;

public class RichTextTests
{
    // Each case: markup, then the runs as "text|b|#rrggbb|n" (b: bold, colour or -, n: starts a new line).
    [Theory]
    [InlineData("plain", "plain|-|-|")]
    [InlineData("a <b>bold</b> word", "a |-|-|", "bold|b|-|", " word|-|-|")]
    [InlineData("<color=red>R</color><color=#00FF00>G</color>", "R|-|#ff0000|", "G|-|#00ff00|")]
    [InlineData("<b><color=#336699>both</color> bold</b>", "both|b|#336699|", " bold|b|-|")]
    [InlineData("<color=#102030>a<color=white>b</color>c</color>", "a|-|#102030|", "b|-|#ffffff|", "c|-|#102030|")]
    [InlineData("x <i>y</i> <color=nosuch>z</color>", "x <i>y</i> <color=nosuch>z|-|-|")]
    [InlineData("unclosed <b tag", "unclosed <b tag|-|-|")]
    [InlineData("stray </b></color>end", "stray |-|-|", "end|-|-|")]
    [InlineData("one\n<b>two</b>", "one|-|-|", "two|b|-|n")]
    public void Parses_bold_and_colour_tags_and_keeps_anything_else_as_text(string markup, params string[] expected)
    {
        var runs = RichText.Parse(markup).Select(Describe).ToArray();
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void Strip_removes_only_known_tags()
    {
        // The tag <x> is not a known one, so it stays in the text.
        Assert.Equal("Status: ready <x>", RichText.Strip("<b>Status:</b> <color=#34b29a>ready</color> <x>"));
        Assert.Equal("a\nb", RichText.Strip("<b>a</b>\nb"));
    }

    private static string Describe(RichTextRun run)
    {
        // ToAbgr keeps red in the lowest byte, so reading the bytes from low to high writes them
        // as #rrggbb. Alpha is left out: opaque red gives ff, 00, 00.
        string color = run.Color is Color c ? "#" + (c.ToAbgr() & 0xFF).ToString("x2") + ((c.ToAbgr() >> 8) & 0xFF).ToString("x2") + ((c.ToAbgr() >> 16) & 0xFF).ToString("x2") : "-";
        return run.Text + "|" + (run.Bold ? "b" : "-") + "|" + color + "|" + (run.LineBreak ? "n" : "");
    }
}
