/*
 * Pins the delivery rules of the message bus, both directly and through components that subscribe
 * while enabled. Publish calls the receivers of an id before it returns, so the tests can assert
 * right after it. The shared log lists record the order of calls, and SubscriberCount shows
 * whether a subscription is really gone and not just silent. One stress test publishes from
 * several threads while others add and remove receivers, and the last checks the id values
 * themselves.
 */
using System.Collections.Concurrent;
using Chuhan.Game.Framework;
using static Chuhan.Game.ServiceShareData;

namespace Chuhan.Game.Tests.Framework;

public class MessageBusTests
{
    private sealed class Listener(GameRuntime runtime, int id, List<string> log, string name) : AbsComponent(runtime)
    {
        public int Received { get; private set; }

        protected override void OnEnable()
        {
            base.OnEnable();
            // Subscribing inside OnEnable ties the subscription to the enabled period: disabling
            // drops it, and enabling again makes a new one.
            Subscribe(id, _ =>
            {
                Received++;
                log.Add(name);
            });
        }
    }

    /// <summary>A piece view that announces its own selection and must not react to it.</summary>
    private sealed class SelectableView(GameRuntime runtime) : AbsComponent(runtime)
    {
        public bool Selected { get; set; }

        protected override void OnEnable()
        {
            base.OnEnable();
            Subscribe(MessagesID.MSG_PIECE_UN_SELECT, m =>
            {
                // Tap selects first and then publishes, and this view is itself a receiver, so
                // without the sender check it would clear its own selection at once.
                if (ReferenceEquals(m.sender, this)) return;
                Selected = false;
            });
        }

        public void Tap()
        {
            Selected = true;
            Runtime.Bus.Publish(MessageBase.Create(this, MessagesID.MSG_PIECE_UN_SELECT, true));
        }
    }

    [Fact]
    public void Disabled_component_receives_nothing_and_reenabling_delivers_once()
    {
        var runtime = GameRuntime.CreateHeadless();
        var log = new List<string>();
        var listener = new Listener(runtime, MessagesID.MSG_CHANGE_PLAYER, log, "a") { Enabled = true };

        runtime.Bus.Publish(MessagesID.MSG_CHANGE_PLAYER);
        Assert.Equal(1, listener.Received);

        listener.Enabled = false;
        runtime.Bus.Publish(MessagesID.MSG_CHANGE_PLAYER);
        Assert.Equal(1, listener.Received);
        // Zero shows that disabling removed the subscription instead of leaving one that ignores
        // messages.
        Assert.Equal(0, runtime.Bus.SubscriberCount);

        listener.Enabled = true;
        listener.Enabled = true; // a repeated enable must not subscribe twice
        runtime.Bus.Publish(MessagesID.MSG_CHANGE_PLAYER);
        Assert.Equal(2, listener.Received);
        Assert.Equal(1, runtime.Bus.SubscriberCount);
    }

    [Fact]
    public void Receivers_of_one_id_run_in_subscription_order_and_others_are_not_called()
    {
        var runtime = GameRuntime.CreateHeadless();
        var log = new List<string>();
        int id = MessagesID.MSG_RELOAD_BG_PIECE;
        _ = new Listener(runtime, id, log, "first") { Enabled = true };
        _ = new Listener(runtime, MessagesID.MSG_RELOAD_BG_BOARD, log, "other") { Enabled = true };
        _ = new Listener(runtime, id, log, "second") { Enabled = true };
        _ = new Listener(runtime, id, log, "third") { Enabled = true };

        runtime.Bus.Publish(id);

        Assert.Equal(["first", "second", "third"], log);
    }

    [Fact]
    public void Message_published_with_no_listener_is_lost()
    {
        var runtime = GameRuntime.CreateHeadless();
        var log = new List<string>();
        // Published before the listener exists; the bus keeps no backlog to replay to late
        // subscribers.
        runtime.Bus.Publish(MessagesID.MSG_END_GAME);
        var late = new Listener(runtime, MessagesID.MSG_END_GAME, log, "late") { Enabled = true };
        Assert.Equal(0, late.Received);
    }

    [Fact]
    public void Sender_of_unselect_keeps_its_selection_while_others_clear()
    {
        var runtime = GameRuntime.CreateHeadless();
        var a = new SelectableView(runtime) { Enabled = true, Selected = true };
        var b = new SelectableView(runtime) { Enabled = true };

        b.Tap();

        Assert.False(a.Selected);
        Assert.True(b.Selected);
    }

    [Fact]
    public void Typed_payload_and_filtered_stream_see_only_their_messages()
    {
        var bus = new MessageBus();
        var ints = new List<int>();
        var evens = new List<int>();
        using IDisposable s1 = bus.Receive(MessagesID.MSG_START_THINK).Subscribe(m => ints.Add((int)m.data!));
        using IDisposable s2 = bus.Receive().Where(m => m.id == MessagesID.MSG_START_THINK).Where(m => (int)m.data! % 2 == 0)
            .Subscribe(m => evens.Add((int)m.data!));

        bus.Publish(MessagesID.MSG_START_THINK, 3);
        // Carries no payload, and unboxing null to int would throw, so both streams must filter by
        // id before they read the data.
        bus.Publish(MessagesID.MSG_STOP_THINK);
        bus.Publish(MessagesID.MSG_START_THINK, 4);

        Assert.Equal([3, 4], ints);
        Assert.Equal([4], evens);
    }

    [Fact]
    public void Handler_may_unsubscribe_a_later_receiver_or_subscribe_a_new_one_during_delivery()
    {
        var bus = new MessageBus();
        var log = new List<string>();
        // Declared ahead of the first handler, which captures it, and assigned before the first
        // publish, when that handler dereferences it.
        IDisposable? second = null;
        bus.Subscribe(7, _ =>
        {
            log.Add("first");
            second!.Dispose();
            bus.Subscribe(7, _ => log.Add("added"));
        });
        second = bus.Subscribe(7, _ => log.Add("second"));

        // The receiver disposed during delivery is skipped and the one just added misses the
        // current message, which leaves only "first".
        bus.Publish(7);
        Assert.Equal(["first"], log);

        // The first handler runs again, disposes second a second time without effect and adds
        // another receiver. Only the one added in the previous round hears this message, so
        // "added" appears once.
        bus.Publish(7);
        Assert.Equal(["first", "first", "added"], log);
    }

    [Fact]
    public void A_failing_receiver_does_not_keep_the_message_from_later_ones()
    {
        var bus = new MessageBus();
        var log = new List<string>();
        bus.Subscribe(3, _ => throw new InvalidOperationException("receiver fault"));
        bus.Subscribe(3, _ => log.Add("later"));

        // Later receivers are served before the exception leaves Publish, and a single failure
        // arrives as itself, not wrapped in an AggregateException.
        var e = Assert.Throws<InvalidOperationException>(() => bus.Publish(3));
        Assert.Equal("receiver fault", e.Message);
        Assert.Equal(["later"], log);
    }

    [Fact]
    public void Disposing_a_subscription_twice_removes_only_it()
    {
        var bus = new MessageBus();
        int a = 0, b = 0;
        IDisposable sa = bus.Subscribe(1, _ => a++);
        bus.Subscribe(1, _ => b++);
        sa.Dispose();
        // The repeated call must do nothing; removing by position or by id here could take the
        // other receiver with it.
        sa.Dispose();
        bus.Publish(1);
        Assert.Equal((0, 1), (a, b));
    }

    [Fact]
    public void Publishing_from_many_threads_while_others_churn_subscriptions_delivers_each_message_exactly_once()
    {
        const int publishers = 4, perPublisher = 5000, churners = 4, stableCount = 3;
        var bus = new MessageBus();
        var seen = new ConcurrentDictionary<int, int>[stableCount];
        for (int i = 0; i < stableCount; i++)
        {
            // Declared inside the loop so that each handler captures its own dictionary, from
            // payload to times seen. It is concurrent because handlers run on the publishing
            // threads.
            var counts = seen[i] = new ConcurrentDictionary<int, int>();
            bus.Subscribe(MessagesID.MSG_HANDLER_ENGINE, m => counts.AddOrUpdate((int)m.data!, 1, (_, c) => c + 1));
            bus.Subscribe(MessagesID.MSG_BEST_MOVE, _ => { }); // other ids in the same list
        }

        using var stop = new CancellationTokenSource();
        long transientDeliveries = 0;
        Thread[] churn = Enumerable.Range(0, churners).Select(_ => new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                IDisposable s = bus.Subscribe(MessagesID.MSG_HANDLER_ENGINE, _ => Interlocked.Increment(ref transientDeliveries));
                // Gives publishers a chance to run while the short-lived subscription is in the
                // list.
                Thread.Yield();
                s.Dispose();
            }
        })).ToArray();
        foreach (Thread t in churn) t.Start();

        Thread[] pubs = Enumerable.Range(0, publishers).Select(p => new Thread(() =>
        {
            // Payloads are unique across threads: publisher 0 sends 0 to 4999, publisher 1 sends
            // 5000 to 9999, and so on, 20000 in total.
            for (int i = 0; i < perPublisher; i++) bus.Publish(MessagesID.MSG_HANDLER_ENGINE, p * perPublisher + i);
        })).ToArray();
        foreach (Thread t in pubs) t.Start();
        // Publishers are joined before stop is signalled, so the churn lasts as long as the
        // publishing. The churners are joined next, so their last Dispose is done before
        // subscribers are counted.
        foreach (Thread t in pubs) t.Join();
        stop.Cancel();
        foreach (Thread t in churn) t.Join();

        foreach (var counts in seen)
        {
            // 20000 distinct keys mean no message was lost, and a count of 1 for each means none
            // came twice.
            Assert.Equal(publishers * perPublisher, counts.Count);
            Assert.All(counts.Values, c => Assert.Equal(1, c));
        }
        // Three stable receivers on each of two ids leave 6; a higher number would mean a churned
        // subscription leaked.
        Assert.Equal(stableCount * 2, bus.SubscriberCount);
    }

    [Fact]
    public void Every_game_id_has_its_value_and_none_repeats()
    {
        var fields = typeof(MessagesID).GetFields();
        var values = fields.Select(f => (int)f.GetValue(null)!).ToList();
        Assert.Equal(73, fields.Length);
        Assert.Equal(values.Count, values.Distinct().Count());
        Assert.DoesNotContain(13, values);
        Assert.DoesNotContain(74, values);
        Assert.Equal(77, MessagesID.MSG_HANDLER_ENGINE);
        Assert.Equal(32, MessagesID.MSG_UPATE_BOARD_SIZE);
        Assert.Equal(88891, Chuhan.Game.Services.MessagesID.MSG_ADMOD_APP_OPEN_CLOSE);
    }
}
