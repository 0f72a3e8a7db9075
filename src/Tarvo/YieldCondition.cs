namespace Tarvo;

/// <summary>Base for waits of your own: override <see cref="KeepWaiting"/>.</summary>
public abstract class YieldCondition : IYieldInstruction
{
    /// <inheritdoc/>
    public abstract bool KeepWaiting { get; }
}
