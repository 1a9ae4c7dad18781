namespace Chuhan.Game.Framework;

/// <summary>
/// Holds at most one pending handle of a kind: setting a new one cancels the old, so "one delayed call of
/// this kind" is a single assignment. Goes into a disposal bag like any handle.
/// </summary>
public sealed class HandleSlot : IDisposable
{
    private ICancellable? current;

    public ICancellable? Current => current;

    public bool IsActive => current?.IsActive ?? false;

    public T Set<T>(T handle) where T : ICancellable
    {
        ICancellable? old = current;
        current = handle;
        if (old is not null && !ReferenceEquals(old, handle)) old.Cancel();
        return handle;
    }

    public void Cancel()
    {
        ICancellable? old = current;
        current = null;
        old?.Cancel();
    }

    public void Dispose() => Cancel();
}
