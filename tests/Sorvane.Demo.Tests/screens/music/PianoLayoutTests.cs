using System.Numerics;
using Sorvane.Demo.Screens.Music;
using Tarvo.Gui;

namespace Sorvane.Demo.Tests.Screens.Music;

public class PianoLayoutTests
{
    // Two octaves from C3 in 14 white keys of 20 px: white keys span 0..280, black keys are 62 % high.
    private static readonly PianoLayout Piano = new(new GuiRect(0, 0, 280, 100), 48, 2);

    [Theory]
    [InlineData(5, 90, 48)]    // C3, bottom of a white key
    [InlineData(21, 30, 49)]   // C#3: black keys win where they cover a white one
    [InlineData(21, 80, 50)]   // below the black key: D3
    [InlineData(275, 50, 71)]  // the last white key, B4
    [InlineData(140, 50, 60)]  // C4 starts the second octave
    [InlineData(-1, 50, -1)]   // left of the piano
    [InlineData(100, 101, -1)] // below it
    public void A_point_finds_its_key(float x, float y, int note)
    {
        Assert.Equal(note, Piano.KeyAt(new Vector2(x, y), out _));
    }

    [Fact]
    public void Velocity_grows_from_the_top_of_a_key_to_its_bottom()
    {
        Piano.KeyAt(new Vector2(5, 0), out int soft);
        Piano.KeyAt(new Vector2(5, 99.9f), out int loud);
        Piano.KeyAt(new Vector2(21, 61), out int blackBottom);
        Assert.Equal(40, soft);
        Assert.Equal(127, loud);
        Assert.True(blackBottom > 120);
    }
}
