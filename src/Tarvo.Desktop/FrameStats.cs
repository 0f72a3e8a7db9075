namespace Tarvo.Desktop;

/// <summary>Frame times measured by the host (milliseconds of work per frame, pacing wait excluded when unpaced).</summary>
/// <remarks>Main thread only.</remarks>
public sealed class FrameStats
{
    private readonly List<double> _frames = [];

    /// <summary>Frames measured so far.</summary>
    public int Count => _frames.Count;

    /// <summary>Adds one frame's time; the first frames (start-up, font upload) are kept too but see <see cref="Summary"/>.</summary>
    public void Add(double milliseconds) => _frames.Add(milliseconds);

    /// <summary>Mean of the last <paramref name="frames"/> frames (0 when none).</summary>
    public double RecentMean(int frames = 60)
    {
        int n = Math.Min(frames, _frames.Count);
        if (n == 0) return 0;
        double sum = 0;
        for (int i = _frames.Count - n; i < _frames.Count; i++) sum += _frames[i];
        return sum / n;
    }

    /// <summary>Mean, 95th percentile and maximum over the frames after the first <paramref name="warmUp"/>.</summary>
    public (double Mean, double P95, double Max, int Frames) Summary(int warmUp = 5)
    {
        int skip = _frames.Count > warmUp * 2 ? warmUp : 0;
        var sample = _frames.Skip(skip).ToArray();
        if (sample.Length == 0) return (0, 0, 0, 0);
        Array.Sort(sample);
        double p95 = sample[Math.Min(sample.Length - 1, (int)Math.Ceiling(sample.Length * 0.95) - 1)];
        return (sample.Average(), p95, sample[^1], sample.Length);
    }
}
