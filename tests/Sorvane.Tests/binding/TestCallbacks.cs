/*
 * Supplies the callbacks that stream tests plug into a builder: one produces or captures stereo
 * float audio, the other logs error notices. The stream calls the overrides, while the test sets
 * the public fields to steer the next call and reads the others afterwards. Captured samples are
 * published through a volatile count and the error log is guarded by a lock, so both can be read
 * while callbacks run on another thread.
 */
using Sorvane.Binding;

namespace Sorvane.Tests.Binding;

/// <summary>A data callback that plays a sine (output) or keeps what it is given (input), and counts blocks.</summary>
internal sealed unsafe class SineCallback : AudioStreamDataCallback
{
    private double _phase;
    private readonly float[]? _captured;
    private int _capturedFloats;

    public SineCallback(OboeFunctions api, double frequency = 440, float level = 0.5f, int captureFloats = 0)
        : base(api)
    {
        Frequency = frequency;
        Level = level;
        if (captureFloats > 0) _captured = new float[captureFloats];
    }

    public double Frequency { get; }
    public float Level { get; }
    public int SampleRate { get; init; } = 48000;
    public volatile int Blocks;
    public volatile int LastFrames;
    public AudioStream? LastStream;
    public DataCallbackResult Answer = DataCallbackResult.Continue;
    public Exception? Throw;

    public ReadOnlySpan<float> Captured => _captured.AsSpan(0, Volatile.Read(ref _capturedFloats));

    /// <summary>
    /// Treats data as interleaved stereo floats, hence two per frame. A set Throw leaves before any
    /// sample is touched or Blocks is raised, though LastStream and LastFrames are already updated.
    /// </summary>
    public override DataCallbackResult OnAudioData(AudioStream? stream, nint data, int numFrames)
    {
        LastStream = stream;
        LastFrames = numFrames;
        if (Throw is not null) throw Throw;
        var samples = new Span<float>((void*)data, numFrames * 2);
        if (_captured is not null)
        {
            // Keeps only what still fits: with 192 of 256 floats filled, a block of 128 adds 64
            // and the rest is dropped.
            int n = Math.Min(samples.Length, _captured.Length - _capturedFloats);
            samples[..n].CopyTo(_captured.AsSpan(_capturedFloats));
            // The count is written after the copy, so a reader of Captured does not see a length
            // that covers unwritten samples.
            Volatile.Write(ref _capturedFloats, _capturedFloats + n);
        }
        else
        {
            double step = 2 * Math.PI * Frequency / SampleRate;
            for (int i = 0; i < numFrames; i++)
            {
                float s = Level * (float)Math.Sin(_phase);
                // The phase lives in a field, so the sine runs on unbroken from one block to the
                // next.
                _phase += step;
                samples[2 * i] = s;
                samples[2 * i + 1] = s;
            }
        }
        Blocks++;
        return Answer;
    }
}

/// <summary>An error callback that records what it was told and can dispose the stream from inside OnError.</summary>
internal sealed class RecordingErrorCallback(OboeFunctions api) : AudioStreamErrorCallback(api)
{
    public readonly List<string> Calls = [];
    public bool Handle;
    public bool DisposeStream;
    public AudioStream? Stream;

    public override bool OnError(AudioStream? stream, Result result)
    {
        lock (Calls) Calls.Add("error " + ResultText.Of(result));
        Stream = stream;
        // Disposes while the stream is still inside its own notification, before the answer in
        // Handle is returned.
        if (DisposeStream) stream?.Dispose();
        return Handle;
    }

    public override void OnErrorBeforeClose(AudioStream? stream, Result result)
    {
        lock (Calls) Calls.Add("before " + ResultText.Of(result));
    }

    public override void OnErrorAfterClose(AudioStream? stream, Result result)
    {
        lock (Calls) Calls.Add("after " + ResultText.Of(result));
    }

    public string[] Snapshot()
    {
        lock (Calls) return [.. Calls];
    }
}
