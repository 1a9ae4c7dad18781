namespace Chuhan.Game.Framework;

/// <summary>
/// A pending piece of work (timer, tween, job) that can be stopped. Disposing is the same as cancelling,
/// so handles go straight into a component's disposal bag.
/// </summary>
public interface ICancellable : IDisposable
{
    /// <summary>True while the work may still run or call back.</summary>
    bool IsActive { get; }

    /// <summary>Stops the work; no later callback runs. Safe to call more than once, from the main thread.</summary>
    void Cancel();
}
