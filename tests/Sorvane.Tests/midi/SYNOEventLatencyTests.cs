using Sorvane.Midi;
using Tarvo.Time;

namespace Sorvane.Tests.Midi;

/// <summary>An event's latency on the clock service; the test swaps the process's clock, so it runs alone.</summary>
[Collection(Players.PlayerCollection.Name)]
public class SYNOEventLatencyTests
{
    [Fact]
    public void Latency_is_measured_on_the_clock_service()
    {
        var previous = Clock.Current;
        var manual = new ManualClock();
        Clock.Current = manual;
        try
        {
            var e = new SYNOEvent();
            manual.Advance(0.0125);
            Assert.Equal(125000, e.LatenceTime);
            Assert.Equal(12, e.LatenceTimeMillis);
        }
        finally
        {
            Clock.Current = previous;
        }
    }
}
