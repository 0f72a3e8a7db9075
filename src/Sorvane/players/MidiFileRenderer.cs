using Sorvane.Binding;
using Tarvo;
using Tarvo.Time;

namespace Sorvane.Players;

/// <summary>
/// Renders a <see cref="MidiFilePlayer"/> faster than real time: the player's output stream is opened on the offline
/// audio backend and pumped block by block while a <see cref="ManualClock"/> advances by each block's length, and the
/// engine runs a frame (routines, the playing routine) every <see cref="FrameSeconds"/> of rendered audio. After
/// <see cref="SkipToSequenceStart"/> frame 0 of the output is the sequence's time 0 and every event sounds from the
/// first block that begins at or after its time.
/// </summary>
/// <remarks>
/// Main thread, which also plays the audio thread. The player should run its sequencer on the audio thread
/// (<see cref="Synth.MidiSynth.audioThreadMidi"/>) so the output depends only on its inputs. The offline backend must
/// be current (<see cref="AudioBackend.UseOffline"/>) and the bridge initialised (<see cref="OboeManager.Initialize()"/>).
/// </remarks>
public sealed class MidiFileRenderer : IDisposable
{
    private readonly MidiFilePlayer _player;
    private readonly ManualClock _clock;
    private readonly AudioStream? _stream;
    private readonly SynthStreamCallback? _callback;
    private readonly float[]? _direct;
    private readonly bool _ownsStream = true;
    private readonly long _blockTicks;
    private readonly long _blockRemainder;
    private long _remainderAcc;
    private double _sinceFrame;
    private bool _disposed;

    /// <summary>
    /// Renders <paramref name="player"/> through its own output stream (opened at its start on the offline backend), or
    /// through an offline stream opened here when it has none, <paramref name="blockFrames"/> frames per block. Without
    /// <paramref name="openStream"/> the blocks are asked of the player directly, without the binding.
    /// </summary>
    /// <exception cref="InvalidOperationException">The stream cannot be opened or started.</exception>
    public MidiFileRenderer(MidiFilePlayer player, ManualClock clock, int blockFrames = 64, bool openStream = true)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(blockFrames);
        _player = player;
        _clock = clock;
        Rate = (int)player.OutputRate;
        BlockFrames = blockFrames;
        _blockTicks = blockFrames * TimeSpan.TicksPerSecond / Rate;
        _blockRemainder = blockFrames * TimeSpan.TicksPerSecond % Rate;
        if (!openStream)
        {
            _direct = new float[2 * blockFrames];
            return;
        }
        if (player.oboeAudioStream is { IsDisposed: false } own && AudioBackend.IsOffline)
        {
            _stream = own;
            _ownsStream = false;
            return;
        }
        _callback = new SynthStreamCallback(player);
        using var builder = new AudioStreamBuilder
        {
            Format = AudioFormat.Float,
            ChannelCount = 2,
            SampleRate = Rate,
            FramesPerCallback = blockFrames,
            Direction = Direction.Output,
        };
        builder.DataCallback = _callback;
        var result = builder.OpenStream(out var stream);
        if (result != Result.OK || stream is null)
        {
            _callback.Dispose();
            _disposed = true;
            throw new InvalidOperationException("Cannot open the offline output stream: " + result);
        }
        _stream = stream;
        result = _stream.RequestStart();
        if (result != Result.OK)
        {
            Dispose();
            throw new InvalidOperationException("Cannot start the offline output stream: " + result);
        }
    }

    /// <summary>The player rendered.</summary>
    internal MidiFilePlayer Player => _player;

    /// <summary>Output rate, Hz.</summary>
    public int Rate { get; }

    /// <summary>Frames per block.</summary>
    public int BlockFrames { get; }

    /// <summary>
    /// Whether this renderer moves the clock by each block and runs the engine's frames (the default); false when a
    /// <see cref="MidiBatchRenderer"/> does both for several renderers at once.
    /// </summary>
    public bool DrivesClock { get; init; } = true;

    /// <summary>Audio between two engine frames, seconds.</summary>
    public double FrameSeconds { get; set; } = 0.01;

    /// <summary>Frames rendered so far.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Seconds of audio rendered so far.</summary>
    public double SecondsRendered => FramesRendered / (double)Rate;

    /// <summary>Runs one engine frame without rendering (the clock advances by <paramref name="seconds"/>).</summary>
    public void RunFrame(double seconds)
    {
        if (seconds > 0) _clock.Advance(seconds);
        Engine.RunFrame(Math.Max(0, seconds));
    }

    /// <summary>
    /// Renders the next block: the stream is pumped with the clock at the block's first frame, the clock advances by
    /// one block (exactly, over many blocks), and an engine frame runs when its time has come.
    /// </summary>
    /// <returns>The interleaved stereo block, valid until the next call.</returns>
    public ReadOnlySpan<float> RenderBlock()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var block = PumpBlock();
        FramesRendered += BlockFrames;
        if (!DrivesClock) return block;
        _sinceFrame += BlockFrames / (double)Rate;
        if (_sinceFrame >= FrameSeconds)
        {
            // The clock already moved with the blocks: the frame only runs the engine.
            Engine.RunFrame(_sinceFrame);
            _sinceFrame = 0;
        }
        return block;
    }

    /// <summary>
    /// Renders and drops the blocks before the player's sequence starts, an engine frame after each, until its playing
    /// routine has cleared the sound and made the cursor ready: the next <see cref="RenderBlock"/> then begins at the
    /// sequence's time 0, so that frame 0 of the output is tick 0. Call it after a play request.
    /// </summary>
    /// <returns>True when the sequence is ready to play; false when no play is starting or it did not start within
    /// <paramref name="maxSeconds"/> of audio.</returns>
    public bool SkipToSequenceStart(double maxSeconds = 5)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        double seconds = BlockFrames / (double)Rate;
        for (double skipped = 0; skipped < maxSeconds; skipped += seconds)
        {
            if (_player.SYNO_MidiLoaded is { ReadyToPlay: true }) break;
            if (!_player.SYNO_IsPlaying) return false;
            PumpBlock();
            Engine.RunFrame(seconds);
        }
        _sinceFrame = 0;
        return _player.SYNO_MidiLoaded is { ReadyToPlay: true };
    }

    // One block at the current time, then the clock moves past it: what the block's first step reads is the time of
    // its first frame, so a note due at the block's start sounds from that frame.
    internal ReadOnlySpan<float> PumpBlock()
    {
        ReadOnlySpan<float> block;
        if (_stream is not null) block = OfflineAudio.Pump(_stream, BlockFrames);
        else
        {
            Array.Clear(_direct!);
            _player.OnAudioData(_direct, BlockFrames);
            block = _direct;
        }
        if (DrivesClock) AdvanceClock();
        return block;
    }

    /// <summary>Moves the clock by one block (exactly, over many blocks).</summary>
    internal void AdvanceClock()
    {
        long ticks = _blockTicks;
        _remainderAcc += _blockRemainder;
        if (_remainderAcc >= Rate)
        {
            _remainderAcc -= Rate;
            ticks++;
        }
        _clock.Advance(TimeSpan.FromTicks(ticks));
    }

    /// <summary>Stops and releases the stream and its callback; once.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_stream is not null && _ownsStream)
        {
            _stream.RequestStop();
            _stream.Close();
            _stream.Dispose();
        }
        _callback?.Dispose();
    }
}
