namespace Sorvane.Binding;

/// <summary>An offline stream builder.</summary>
internal sealed class OfflineBuilder : OfflineObject
{
    public OfflineBuilder() => Props = OfflineProps.Defaults();
}
