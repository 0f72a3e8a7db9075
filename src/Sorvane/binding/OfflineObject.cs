namespace Sorvane.Binding;

/// <summary>Common part of an offline builder and stream, so that the property getters accept both.</summary>
internal abstract class OfflineObject
{
    public OfflineProps Props;
    public OfflineCallbackBackend? DataBackend;
    public OfflineCallbackBackend? ErrorBackend;

    public virtual int BufferSizeInFrames => 0;
}
