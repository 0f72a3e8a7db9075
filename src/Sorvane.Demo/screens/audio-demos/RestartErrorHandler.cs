using Sorvane.Binding;
using Tarvo.Logging;

namespace Sorvane.Demo.Screens.AudioDemos;

/// <summary>Reopens the screen's stream when its device is lost; other errors end playback.</summary>
/// <remarks>Runs on the plugin's error thread; it disposes its own stream (and so itself) before returning true.</remarks>
public sealed class RestartErrorHandler(OboeStreamErrorHandlerDemo instance) : AudioStreamErrorCallback
{
    /// <summary>The screen to restart.</summary>
    public readonly OboeStreamErrorHandlerDemo Instance = instance;

    /// <inheritdoc/>
    public override bool OnError(AudioStream? stream, Result result)
    {
        Log.Error(string.Format(null, "Oboe Error: {0}", ResultText.Of(result)));
        if (result != Result.ErrorDisconnected) return false;
        stream?.Dispose();
        Instance.Restart();
        return true;
    }
}
