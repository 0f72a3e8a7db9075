/*
 * Reads sources through SoundFontSource.Read, which returns null and a reason on failure, against
 * a loopback server with fixed answers, a server that sends no usable reply, and the local disk.
 */
using Sorvane.SFBuilder;
using Sorvane.Tests.Players;

namespace Sorvane.Tests.SFBuilder;

/// <summary>Sources of the merge and subset tools read from URLs: what is refused, and in which words.</summary>
public sealed class SoundFontSourceTests
{
    [Fact]
    public void A_url_that_answers_404_html_nothing_or_hangs_up_is_refused_in_plain_words()
    {
        using var server = new LoopbackServer()
            .Route("good.sf2", 200, File.ReadAllBytes(SourceFont.WriteFile()))
            .Route("page.sf2", 200, "<html></html>"u8.ToArray(), "text/html")
            .Route("empty.sf2", 200, []);
        using var silent = new SilentServer();
        // The good file goes first, to show that the server works and the later nulls come from
        // the bad answers. Both 0:1 presets count towards the five.
        Assert.Equal(5, SoundFontSource.Read(server.BaseUrl + "good.sf2", out _)!.preset!.Length);
        (string Url, string Reason)[] refused =
        [
            (server.BaseUrl + "gone.sf2", "the server answered 404"),
            (server.BaseUrl + "page.sf2", "not a SoundFont (no RIFF signature)"),
            (server.BaseUrl + "empty.sf2", "the server sent nothing"),
        ];
        foreach ((string url, string reason) in refused)
        {
            Assert.Null(SoundFontSource.Read(url, out string error));
            Assert.Equal(reason, error);
        }
        // Only a non-empty reason is required here, not an exact wording.
        Assert.Null(SoundFontSource.Read(silent.BaseUrl + "x.sf2", out string dropped));
        Assert.NotEmpty(dropped);
        // Read also takes a plain path, without a scheme.
        Assert.Null(SoundFontSource.Read(Path.Combine(Path.GetTempPath(), "no-such-soundfont.sf2"), out string missing));
        Assert.Equal("file not found", missing);
    }
}
