namespace Tarvo;

/// <summary>Yielded by a routine: resume at the first step (from the next one on) where the condition is false.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldCondition
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <inheritdoc/>
    public override bool KeepWaiting => _condition();
}
