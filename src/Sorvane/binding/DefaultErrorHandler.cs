using Tarvo.Logging;

namespace Sorvane.Binding;

/// <summary>Logs every stream error and lets the plugin close the stream.</summary>
/// <remarks>Runs on the plugin's error thread.</remarks>
public class DefaultErrorHandler : AudioStreamErrorCallback
{
    /// <summary>A handler on the current backend.</summary>
    public DefaultErrorHandler()
    {
    }

    internal DefaultErrorHandler(OboeFunctions api)
        : base(api)
    {
    }

    /// <inheritdoc/>
    public override bool OnError(AudioStream? stream, Result result)
    {
        Log.Error(string.Format(null, "OboeTarvo AudioStreamErrorCallback OnError {0}", ResultText.Of(result)));
        return false;
    }

    /// <inheritdoc/>
    public override void OnErrorBeforeClose(AudioStream? stream, Result result) =>
        Log.Error(string.Format(null, "OboeTarvo AudioStreamErrorCallback OnErrorBeforeClose {0}", ResultText.Of(result)));

    /// <inheritdoc/>
    public override void OnErrorAfterClose(AudioStream? stream, Result result) =>
        Log.Error(string.Format(null, "OboeTarvo AudioStreamErrorCallback OnErrorAfterClose {0}", ResultText.Of(result)));
}
