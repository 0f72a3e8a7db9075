namespace Sorvane.Binding;

/// <summary>An offline callback backend: holds the host's handle of its callback object.</summary>
internal sealed class OfflineCallbackBackend(bool isData)
{
    public bool IsData { get; } = isData;

    /// <summary>The host's handle; 0 once the backend is deleted.</summary>
    public nint Handle;
}
