namespace Tarvo;

/// <summary>Yielded by a routine: resume at the first step (from the next one on) where the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldCondition
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <inheritdoc/>
    public override bool KeepWaiting => !_condition();
}
