using Sorvane.Demo.Screens.Music;

namespace Sorvane.Demo.Tests;

/// <summary>The MIDI player's columns at the window sizes the app supports.</summary>
public class LayoutTests
{
    [Theory]
    [InlineData(928f)]    // a 960-wide window less its margins
    [InlineData(1248f)]
    [InlineData(1888f)]
    public void The_player_column_keeps_its_minimum_and_the_three_fill_the_width(float width)
    {
        (float list, float player, float channels) = MidiPlayerScreen.Columns(width);
        Assert.True(player >= 440, $"player {player}");
        Assert.True(list >= 200 && channels >= 230, $"list {list}, channels {channels}");
        Assert.Equal(width, list + player + channels + 2 * 14f, 2);
    }
}
