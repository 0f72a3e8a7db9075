namespace Tarvo;

/// <summary>Something a routine can yield to wait on: the routine resumes at the first step where <see cref="KeepWaiting"/> is false.</summary>
/// <remarks>Read on the main thread, once per step of the waiting routine's stage.</remarks>
public interface IYieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    bool KeepWaiting { get; }
}
