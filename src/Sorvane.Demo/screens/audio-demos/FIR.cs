namespace Sorvane.Demo.Screens.AudioDemos;

/// <summary>A finite impulse response filter over a shared coefficient table, with its own history.</summary>
/// <remarks>One thread at a time (the audio thread); allocation-free after construction.</remarks>
public sealed class FIR
{
    /// <summary>The coefficients (shared, not copied): h[0] weights the oldest sample kept, the last the newest.</summary>
    public readonly double[] h;

    /// <summary>The last samples, as long as the table.</summary>
    public readonly double[] history;

    /// <summary>Index of the next history slot to write.</summary>
    public int ptr;

    /// <summary>A filter over <paramref name="coefficients"/>.</summary>
    public FIR(double[] coefficients)
    {
        ArgumentNullException.ThrowIfNull(coefficients);
        h = coefficients;
        history = new double[coefficients.Length];
    }

    /// <summary>Filters one sample.</summary>
    public double Next(double x)
    {
        int n = h.Length;
        if (n == 0) return 0;
        history[ptr] = x;
        int k = ptr + 1;
        if (k == n) k = 0;
        double y = 0;
        // (k + i) mod n in two straight runs: the oldest sample is at k.
        int split = n - k;
        for (int i = 0; i < split; i++) y += h[i] * history[k + i];
        for (int i = split; i < n; i++) y += h[i] * history[i - split];
        ptr = k;
        return y;
    }
}
