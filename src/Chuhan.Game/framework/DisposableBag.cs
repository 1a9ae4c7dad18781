namespace Chuhan.Game.Framework;

/// <summary>
/// Handles owned together (subscriptions, timers, tweens, jobs), ended in one call.
/// Anything added after the bag was disposed is disposed at once.
/// </summary>
public sealed class DisposableBag : IDisposable
{
    private readonly object gate = new();
    private List<IDisposable>? items = new();

    public bool IsDisposed
    {
        get { lock (gate) return items is null; }
    }

    public int Count
    {
        get { lock (gate) return items?.Count ?? 0; }
    }

    /// <summary>Adds <paramref name="item"/> and returns it, so calls can be chained inline.</summary>
    public T Add<T>(T item) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(item);
        lock (gate)
        {
            if (items is not null)
            {
                items.Add(item);
                return item;
            }
        }
        item.Dispose();
        return item;
    }

    /// <summary>Forgets <paramref name="item"/> without disposing it.</summary>
    public bool Remove(IDisposable item)
    {
        lock (gate) return items?.Remove(item) ?? false;
    }

    public void Dispose()
    {
        List<IDisposable>? toDispose;
        lock (gate)
        {
            toDispose = items;
            items = null;
        }
        if (toDispose is null) return;
        foreach (IDisposable item in toDispose) item.Dispose();
    }
}
