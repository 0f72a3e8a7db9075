using Sorvane.Binding;
using Sorvane.Synth;

namespace Sorvane.Players;

/// <summary>Fills an output stream's float blocks from a synthesizer: one <see cref="MidiSynth.OnAudioData"/> per block.</summary>
/// <remarks>Audio thread: clears the block, renders into it; allocates nothing, never throws into the plugin.</remarks>
public sealed unsafe class SynthStreamCallback : AudioStreamDataCallback
{
    private readonly MidiSynth _synth;
    private readonly int _channels;

    /// <summary>A callback for a stereo float stream that <paramref name="synth"/> renders into.</summary>
    public SynthStreamCallback(MidiSynth synth, int channels = 2)
    {
        ArgumentNullException.ThrowIfNull(synth);
        _synth = synth;
        _channels = channels;
    }

    /// <summary>Blocks rendered so far.</summary>
    public long Blocks { get; private set; }

    /// <inheritdoc/>
    public override DataCallbackResult OnAudioData(AudioStream? stream, nint data, int numFrames)
    {
        if (data == 0 || numFrames <= 0) return DataCallbackResult.Continue;
        var block = new Span<float>((void*)data, numFrames * _channels);
        block.Clear();
        try
        {
            if (_channels == 2) _synth.OnAudioData(block, numFrames);
        }
        catch (Exception ex)
        {
            // Nothing may escape into the plugin; the block stays silent and the synthesizer counts it.
            _synth.CountAudioFailure(ex);
        }
        Blocks++;
        return DataCallbackResult.Continue;
    }
}
