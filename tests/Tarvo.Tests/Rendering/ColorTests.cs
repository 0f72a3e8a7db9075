/*
 * Checks that colour text is parsed, or refused, and that colours pack into one 32-bit number.
 */
using Tarvo.Rendering;

namespace Tarvo.Tests.Rendering;

public class ColorTests
{
    /// <summary>
    /// Alpha is the highest byte and red the lowest, so #336699 becomes FF 99 66 33.
    /// </summary>
    [Theory]
    [InlineData("#fff", 0xFFFFFFFFu)]
    [InlineData("#336699", 0xFF996633u)]
    [InlineData("#33669980", 0x80996633u)]
    [InlineData(" red ", 0xFF0000FFu)]
    [InlineData("Gray", 0xFF808080u)]
    [InlineData("clear", 0x00000000u)]
    public void Parses_hex_and_names_into_packed_bytes(string text, uint abgr)
    {
        Assert.True(Color.TryParse(text, out Color c));
        Assert.Equal(abgr, c.ToAbgr());
    }

    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#gggggg")]
    [InlineData("reddish")]
    public void Rejects_anything_else(string text) => Assert.False(Color.TryParse(text, out _));

    [Fact]
    public void Packing_clamps_out_of_range_components()
    {
        // Red 2 is cut to FF and blue -1 to 00, giving alpha FF, blue 00, green FF, red FF.
        Assert.Equal(0xFF00FFFFu, new Color(2f, 1f, -1f).ToAbgr());
    }
}
