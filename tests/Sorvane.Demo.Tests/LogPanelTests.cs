using Sorvane.Demo.App;
using Tarvo.Logging;

namespace Sorvane.Demo.Tests;

/// <summary>The log panel tells the user what happened, in the user's terms, and leaves developers' records out.</summary>
/// <remarks>
/// The panel listens to the whole log, and the screens' tests fail on any error logged while they run: both keep to
/// the in-process collection.
/// </remarks>
[Collection(InProcessScreensCollection.Name)]
public class LogPanelTests
{
    [Theory]
    [InlineData("Playing Band_Groove (0:38)", LogLevel.Info, LogLevel.Info, "Playing Band_Groove (0:38)")]
    [InlineData("SoundFont not found: /x.sf2", LogLevel.Warning, LogLevel.Warning, "SoundFont not found: /x.sf2")]
    [InlineData("Oboe Error: ErrorDisconnected", LogLevel.Error, LogLevel.Info, "The output stream lost its device (disconnect)")]
    [InlineData("Oboe Error: ErrorTimeout", LogLevel.Error, LogLevel.Error, "Oboe Error: ErrorTimeout")]
    [InlineData("Inner Loop Start - SYNO_TickPlayer:10 --> TickSeek:0 Count:1/3", LogLevel.Info, null, null)]
    [InlineData("SYNO_TrackCount:\t\t5", LogLevel.Info, null, null)]
    [InlineData("   Time To Load Samples: 0.01 second", LogLevel.Info, null, null)]
    public void Entries_read_for_the_user(string message, LogLevel level, LogLevel? shownLevel, string? shown)
    {
        var result = LogPanel.ForUser(level, message);
        Assert.Equal(shown, result?.Text);
        Assert.Equal(shownLevel, result?.Level);
    }

    [Fact]
    public void The_panel_keeps_what_it_shows_and_drops_the_rest()
    {
        using var panel = new LogPanel();
        Log.Info("Inner Loop End - SYNO_TickPlayer:1 --> TickSeek:0 Count:1/1");
        Log.Info("Opened Keyboard");
        Log.Error("Oboe Error: ErrorDisconnected");
        panel.Pump();
        Assert.Equal(["Opened Keyboard", "The output stream lost its device (disconnect)"], panel.Lines.TakeLast(2));
        Assert.DoesNotContain(panel.Lines, l => l.StartsWith("Inner Loop", StringComparison.Ordinal));
    }
}
