using System.Net.Sockets;
using Sorvane.Binding;

namespace Sorvane.Demo.Screens.AudioDemos;

/// <summary>The data callback of a two-channel input stream: sends every captured frame over the loopback connection.</summary>
/// <remarks>
/// Runs on the input stream's audio thread. Frames go out as little-endian singles, left then right, through a
/// buffer that is flushed once per block; a connection that fails or stays full drops the block rather than
/// stopping the stream.
/// </remarks>
public sealed class Recording : AudioStreamDataCallback
{
    /// <summary>Writes little-endian values into the buffered network stream.</summary>
    public readonly BinaryWriter bw;

    /// <summary>Sends nothing (true) or every block.</summary>
    public volatile bool Pause;

    /// <summary>A recording onto the (server-side) connection <paramref name="client"/>.</summary>
    public Recording(TcpClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        // A full second's worth of room: a block is one flush, one socket write.
        bw = new BinaryWriter(new BufferedStream(client.GetStream(), 48000 * 8));
    }

    /// <inheritdoc/>
    public override DataCallbackResult OnAudioData(AudioStream? stream, nint data, int numFrames)
    {
        if (Pause || numFrames <= 0 || data == 0) return DataCallbackResult.Continue;
        ReadOnlySpan<float> block = new NativeArray<float>(data, numFrames * 2).AsSpan();
        try
        {
            for (int i = 0; i < numFrames; i++)
            {
                bw.Write(block[2 * i]);
                bw.Write(block[2 * i + 1]);
            }
            bw.Flush();
        }
        catch (IOException)
        {
            // The other end is gone or not reading: this block is lost, the stream goes on.
        }
        catch (ObjectDisposedException)
        {
        }
        return DataCallbackResult.Continue;
    }
}
