using Sorvane.Synth;
using Tarvo;
using Tarvo.Time;

namespace Sorvane.Players;

/// <summary>Receives one rendered block of a batch's player <paramref name="player"/>; called on a render thread.</summary>
public delegate void MidiBlockSink(int player, ReadOnlySpan<float> block);

/// <summary>
/// Renders several <see cref="MidiFilePlayer"/>s of one engine side by side, faster than real time, each exactly as a
/// <see cref="MidiFileRenderer"/> alone would: the players started together, their blocks are rendered in step on up
/// to <c>jobs</c> threads, then the clock moves by one block and the engine runs its frame when its time has come,
/// as for a single render. The SoundFont is the one current SoundFont, shared read-only.
/// </summary>
/// <remarks>
/// Main thread. Each player's own output stream is pumped on the render threads, one block at a time (the next only
/// once the whole step is done); nothing else runs there. Players leave the batch with <see cref="Finish"/>.
/// </remarks>
public sealed class MidiBatchRenderer : IDisposable, IVoiceLaneWork
{
    private readonly MidiFileRenderer[] _renderers;
    private readonly bool[] _active;
    private readonly Exception?[] _errors;
    private readonly VoiceLanes? _lanes;
    private readonly int _jobs;
    private MidiBlockSink? _sink;
    private double _sinceFrame;
    private bool _disposed;

    /// <summary>Renders <paramref name="players"/> on <paramref name="clock"/> with at most <paramref name="jobs"/> threads.</summary>
    /// <exception cref="InvalidOperationException">A stream cannot be opened or started.</exception>
    public MidiBatchRenderer(IReadOnlyList<MidiFilePlayer> players, ManualClock clock, int jobs, int blockFrames = 64)
    {
        ArgumentNullException.ThrowIfNull(players);
        if (players.Count == 0) throw new ArgumentException("No player to render.", nameof(players));
        _renderers = new MidiFileRenderer[players.Count];
        _active = new bool[players.Count];
        _errors = new Exception?[players.Count];
        try
        {
            for (int i = 0; i < players.Count; i++)
            {
                _renderers[i] = new MidiFileRenderer(players[i], clock, blockFrames) { DrivesClock = false };
                _active[i] = true;
            }
        }
        catch
        {
            Dispose();
            throw;
        }
        _jobs = Math.Clamp(jobs, 1, players.Count);
        if (_jobs > 1) _lanes = new VoiceLanes(this, _jobs);
    }

    /// <summary>Players in the batch.</summary>
    public int Count => _renderers.Length;

    /// <summary>Seconds of audio rendered for player <paramref name="at"/>.</summary>
    public double SecondsRendered(int at) => _renderers[at].SecondsRendered;

    /// <summary>Whether player <paramref name="at"/> is still rendered.</summary>
    public bool IsActive(int at) => _active[at];

    /// <summary>What stopped player <paramref name="at"/>'s rendering or its sink (it then left the batch), if anything.</summary>
    public Exception? Error(int at) => _errors[at];

    /// <summary>Leaves player <paramref name="at"/> out of the blocks to come.</summary>
    public void Finish(int at) => _active[at] = false;

    /// <summary>
    /// Renders and drops the blocks before the sequences start, as <see cref="MidiFileRenderer.SkipToSequenceStart"/>
    /// does for one. True when every player is ready on the same block (so each output starts as a single render's);
    /// false when one is not playing, did not start within <paramref name="maxSeconds"/>, or became ready apart.
    /// </summary>
    public bool SkipToSequenceStart(double maxSeconds = 5)
    {
        var first = _renderers[0];
        double seconds = first.BlockFrames / (double)first.Rate;
        for (double skipped = 0; skipped < maxSeconds; skipped += seconds)
        {
            int ready = 0;
            for (int i = 0; i < _renderers.Length; i++)
            {
                var p = Player(i);
                if (p.SYNO_MidiLoaded is { ReadyToPlay: true }) ready++;
                else if (!p.SYNO_IsPlaying) return false;
            }
            if (ready == _renderers.Length) break;
            if (ready > 0) return false;
            foreach (var r in _renderers) r.PumpBlock();
            first.AdvanceClock();
            Engine.RunFrame(seconds);
        }
        _sinceFrame = 0;
        for (int i = 0; i < _renderers.Length; i++)
        {
            if (Player(i).SYNO_MidiLoaded is not { ReadyToPlay: true }) return false;
        }
        return true;
    }

    /// <summary>
    /// Renders the next block of every active player, handing each to <paramref name="sink"/> on its render thread;
    /// then the clock moves by one block and an engine frame runs when its time has come.
    /// </summary>
    public void RenderBlock(MidiBlockSink sink)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _sink = sink;
        if (_lanes is null)
        {
            for (int i = 0; i < _renderers.Length; i++) RenderOne(i);
        }
        else
        {
            _lanes.Run(0, _renderers.Length);
        }
        _sink = null;
        var first = _renderers[0];
        first.AdvanceClock();
        _sinceFrame += first.BlockFrames / (double)first.Rate;
        if (_sinceFrame >= first.FrameSeconds)
        {
            Engine.RunFrame(_sinceFrame);
            _sinceFrame = 0;
        }
    }

    /// <inheritdoc/>
    void IVoiceLaneWork.RunLane(VoiceLanes lanes, int phase, int lane, int token)
    {
        // One player at a time: each player's block is rendered by one lane, and its next block only after this one.
        while (lanes.TryClaim(token, 1, out int at, out _))
        {
            RenderOne(at);
            lanes.Done(1);
        }
    }

    private void RenderOne(int i)
    {
        if (!_active[i]) return;
        try
        {
            var block = _renderers[i].RenderBlock();
            _sink?.Invoke(i, block);
        }
        catch (Exception ex)
        {
            // Nothing leaves a render thread: the player leaves the batch and the main thread reports why.
            _errors[i] = ex;
            _active[i] = false;
        }
    }

    private MidiFilePlayer Player(int at) => _renderers[at].Player;

    /// <summary>Stops the render threads and releases every player's stream; once.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _lanes?.Dispose();
        foreach (var r in _renderers) r?.Dispose();
    }
}
