using System.Buffers.Binary;
using System.Net.Sockets;
using Sorvane.Binding;
using Sorvane.Synth;

namespace Sorvane.Demo.Screens.AudioDemos;

/// <summary>Adds the frames that arrive on the loopback connection to the output block.</summary>
/// <remarks>
/// Runs on the output stream's audio thread and never waits for the network: a frame is read only when more than
/// 8 bytes are waiting (so a partial frame is never waited for); otherwise the frame is skipped.
/// </remarks>
public sealed class RecordingPlayback : IMixerProcessor
{
    /// <summary>Reads from the client's network stream.</summary>
    public readonly BinaryReader br;

    /// <summary>The connecting client, asked how many bytes are waiting.</summary>
    public readonly TcpClient tcp;

    private byte[] _frames = new byte[4096 * 8];

    /// <summary>Plays what arrives on <paramref name="client"/>.</summary>
    public RecordingPlayback(TcpClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        tcp = client;
        br = new BinaryReader(client.GetStream());
    }

    /// <inheritdoc/>
    public void OnAudioData(AudioStream? stream, Span<float> data, int numFrames)
    {
        if (numFrames <= 0) return;
        int waiting;
        try { waiting = tcp.Available; }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
        // Frame by frame: read 8 bytes while at least 9 are waiting. Asking the socket once per block gives the same frames.
        int frames = waiting >= 9 ? Math.Min((waiting - 1) / 8, numFrames) : 0;
        if (frames == 0) return;
        if (_frames.Length < frames * 8) _frames = new byte[frames * 8];
        try { br.BaseStream.ReadExactly(_frames, 0, frames * 8); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException) { return; }
        var bytes = _frames.AsSpan(0, frames * 8);
        for (int i = 0; i < frames; i++)
        {
            data[2 * i] += BinaryPrimitives.ReadSingleLittleEndian(bytes[(8 * i)..]);
            data[2 * i + 1] += BinaryPrimitives.ReadSingleLittleEndian(bytes[(8 * i + 4)..]);
        }
    }
}
