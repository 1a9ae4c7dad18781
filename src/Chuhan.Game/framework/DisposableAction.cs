namespace Chuhan.Game.Framework;

/// <summary>Runs an action once when disposed (an event handler to detach, a scope to end).</summary>
public sealed class DisposableAction(Action end) : IDisposable
{
    private Action? end = end;

    public void Dispose() => Interlocked.Exchange(ref end, null)?.Invoke();
}
