namespace Chuhan.Game.Framework;

/// <summary>
/// Publish/subscribe by integer id. Delivery is synchronous on the publisher's thread, in subscription
/// order. Publishing is safe from any thread while other threads subscribe or unsubscribe: every publish
/// walks a snapshot of the subscriber list, so a subscriber present for the whole publish gets the
/// message exactly once, one added during it does not get it, and one removed during it is skipped if
/// it has not been reached yet. Nothing is queued: a message nobody listens to is lost. A handler that
/// throws does not keep the message from the later receivers; the failure reaches the publisher after
/// delivery is done.
/// </summary>
public sealed class MessageBus
{
    private readonly object gate = new();
    private Subscription[] subscriptions = [];

    public int SubscriberCount => Volatile.Read(ref subscriptions).Length;

    /// <summary>Every message; narrow it with <see cref="MessageStream.Where"/>.</summary>
    public MessageStream Receive() => new(this, null);

    /// <summary>Messages with the given id.</summary>
    public MessageStream Receive(int id) => new(this, m => m.id == id);

    /// <summary>Runs <paramref name="handler"/> for every message with id <paramref name="id"/>.</summary>
    public IDisposable Subscribe(int id, Action<MessageBase> handler)
        => Add(m => m.id == id, handler);

    public void Publish(int id, object? data = null) => Publish(MessageBase.Create(null, id, data));

    public void Publish(MessageBase message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Subscription[] snapshot = Volatile.Read(ref subscriptions);
        List<Exception>? errors = null;
        foreach (Subscription s in snapshot)
        {
            try
            {
                if (s.IsActive && (s.Filter is null || s.Filter(message))) s.Handler(message);
            }
            catch (Exception e)
            {
                (errors ??= new()).Add(e);
            }
        }

        if (errors is null) return;
        if (errors.Count == 1) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(errors[0]);
        throw new AggregateException($"Receivers of message {message.id} failed", errors);
    }

    internal IDisposable Add(Func<MessageBase, bool>? filter, Action<MessageBase> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var subscription = new Subscription(this, filter, handler);
        lock (gate)
        {
            var next = new Subscription[subscriptions.Length + 1];
            subscriptions.CopyTo(next, 0);
            next[^1] = subscription;
            Volatile.Write(ref subscriptions, next);
        }
        return subscription;
    }

    private void Remove(Subscription subscription)
    {
        lock (gate)
        {
            int index = Array.IndexOf(subscriptions, subscription);
            if (index < 0) return;
            var next = new Subscription[subscriptions.Length - 1];
            Array.Copy(subscriptions, 0, next, 0, index);
            Array.Copy(subscriptions, index + 1, next, index, next.Length - index);
            Volatile.Write(ref subscriptions, next);
        }
    }

    private sealed class Subscription(MessageBus bus, Func<MessageBase, bool>? filter, Action<MessageBase> handler)
        : IDisposable
    {
        private int disposed;

        public Func<MessageBase, bool>? Filter { get; } = filter;
        public Action<MessageBase> Handler { get; } = handler;
        public bool IsActive => Volatile.Read(ref disposed) == 0;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0) bus.Remove(this);
        }
    }
}

/// <summary>A filtered view of the bus; <see cref="Subscribe"/> attaches the handler.</summary>
public readonly struct MessageStream
{
    private readonly MessageBus bus;
    private readonly Func<MessageBase, bool>? filter;

    internal MessageStream(MessageBus bus, Func<MessageBase, bool>? filter)
    {
        this.bus = bus;
        this.filter = filter;
    }

    public MessageStream Where(Func<MessageBase, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        Func<MessageBase, bool>? outer = filter;
        return new MessageStream(bus, outer is null ? predicate : m => outer(m) && predicate(m));
    }

    /// <summary>Starts delivery; dispose the result to stop it.</summary>
    public IDisposable Subscribe(Action<MessageBase> handler) => bus.Add(filter, handler);
}
