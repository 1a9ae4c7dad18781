/*
 * Tests how long components and what they own live: handles taken in OnEnable end when the
 * component is disposed or switched off, and a LazySingleton exists once per runtime. Time stands
 * still until a test calls Advance or RunFrame on its HeadlessHost, so each callback can be placed
 * exactly. Busy writes its callbacks to Log, and an unchanged log is the proof that nothing fired
 * after disposal.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using static Chuhan.Game.ServiceShareData;

namespace Chuhan.Game.Tests.Framework;

public class ComponentTests
{
    /// <summary>Owns one of every kind of handle.</summary>
    private sealed class Busy(GameRuntime runtime, Node mover) : AbsComponent(runtime)
    {
        public List<string> Log { get; } = new();
        public JobHandle? Job { get; private set; }
        public TimerHandle? Timer { get; private set; }
        public TweenSequence? Slide { get; private set; }
        public bool OwnCleanupRan { get; private set; }

        protected override void OnEnable()
        {
            base.OnEnable();
            Subscribe<int>(MessagesID.MSG_START_THINK, ms => Log.Add("think " + ms));
            Timer = DelayedCall(1.0, () => Log.Add("timer"));
            RepeatCall(0.25, () => Log.Add("tick"));
            Slide = PlayTween(mover.MoveTo(new Vector2(100, 0), 2.0));
            Job = RunJob(_ => 42, r => Log.Add("job " + r));
        }

        protected override void _OnDispose()
        {
            OwnCleanupRan = true;
            base._OnDispose();
        }
    }

    [Fact]
    public void Disposing_a_component_ends_every_handle_in_its_bag()
    {
        // Jobs wait for RunJobs, so the job is still unfinished when the component is disposed and
        // can be cancelled.
        var host = new HeadlessHost { AutoRunJobs = false };
        var mover = host.Root.AddChild(new Node("mover"));
        var busy = host.Root.AddChild(new Node()).AddComponent(new Busy(host.Runtime, mover));
        host.Advance(0.3);
        host.Bus.Publish(MessagesID.MSG_START_THINK, 500);
        // At 0.3 s the tick of 0.25 s has fired once, while the timer still has to wait for 1.0 s.
        Assert.Equal(["tick", "think 500"], busy.Log);

        busy.Dispose();
        // The slide has run 0.3 of its 2 seconds, so a tween that went on would move the node away
        // from this value.
        float stopped = mover.Position.X;
        // From here each handle gets its chance to fire: the job is run, the message is sent, and
        // 3 s are more than the timer and the slide need.
        host.RunJobs();
        host.Bus.Publish(MessagesID.MSG_START_THINK, 700);
        host.Advance(3);

        Assert.Equal(["tick", "think 500"], busy.Log);
        Assert.True(busy.OwnCleanupRan);
        Assert.Equal(stopped, mover.Position.X);
        Assert.Equal(TimerState.Cancelled, busy.Timer!.State);
        Assert.Equal(TweenState.Cancelled, busy.Slide!.State);
        Assert.Equal(JobState.Cancelled, busy.Job!.State);
        Assert.False(busy.IsActive);
        busy.Enabled = true; // a disposed component stays off
        Assert.False(busy.IsActive);
    }

    [Fact]
    public void Re_enabling_starts_a_fresh_bag_with_one_of_each()
    {
        var host = new HeadlessHost();
        var mover = host.Root.AddChild(new Node("mover"));
        var busy = host.Root.AddChild(new Node()).AddComponent(new Busy(host.Runtime, mover));
        // Off and on again before any time passes: if the first bag lived on, the counts below
        // would double, to 2 timers and 8 ticks.
        busy.Enabled = false;
        busy.Enabled = true;
        host.Advance(1.0);

        Assert.Equal(1, busy.Log.Count(l => l == "timer"));
        Assert.Equal(1, busy.Log.Count(l => l == "job 42"));
        Assert.Equal(4, busy.Log.Count(l => l == "tick"));
        host.Bus.Publish(MessagesID.MSG_START_THINK, 1);
        Assert.Single(busy.Log, l => l == "think 1");
    }

    [Fact]
    public void Bag_of_a_long_lived_component_does_not_keep_finished_handles()
    {
        var host = new HeadlessHost();
        var bag = new DisposableBag();
        for (int i = 0; i < 1000; i++)
        {
            // A delay of 0 is over after the next frame, so nearly all of the 1000 handles are
            // finished by the end.
            bag.Add(host.Runtime.Scheduler.Delay(0, () => { }));
            host.RunFrame();
        }
        // The upper bound leaves room for finished handles not yet swept out, but not for a bag
        // that grows with each Add.
        Assert.InRange(bag.Count, 1, 64);
    }

    /// <summary>
    /// Opens protected members of the base class to the test and counts how often Init runs.
    /// </summary>
    private sealed class Sound(GameRuntime runtime) : LazySingleton<Sound>(runtime)
    {
        public int Inits { get; private set; }

        public Sound? Registered => mInstance;

        public bool Quitting => applicationIsQuitting;

        protected override void Init() => Inits++;
    }

    [Fact]
    public void Lazy_singleton_is_made_once_survives_scenes_and_rejects_a_second_copy()
    {
        var host = new HeadlessHost();
        Sound first = Sound.Instance(host.Runtime)!;
        Assert.Same(first, Sound.Instance(host.Runtime));
        Assert.Equal("Sound", first.Node!.Name);
        Assert.Same(host.Root, first.Node.Parent);
        Assert.Equal(1, first.Inits);

        var scene = host.Root.AddChild(new Node("scene"));
        var copyNode = scene.AddChild(new Node("copy"));
        var copy = copyNode.AddComponent(new Sound(host.Runtime));
        Assert.True(copy.IsDestroyed);
        Assert.True(copyNode.IsDestroyed);
        Assert.Same(first, Sound.Instance(host.Runtime));

        using var other = new HeadlessHost();
        Assert.NotSame(first, Sound.Instance(other.Runtime)); // one per run

        Assert.Same(first, first.Registered);
        // Even the destroyed copy sees the first instance, since the registration belongs to the
        // runtime and not to the object.
        Assert.Same(first, copy.Registered);
        Assert.False(first.Quitting);
        host.Runtime.Singletons.NotifyApplicationQuit();
        // After the quit notice Instance gives null and does not create a new singleton during
        // shutdown.
        Assert.Null(Sound.Instance(host.Runtime));
        Assert.True(first.Quitting);
        Assert.Null(first.Registered); // forgotten on quit
    }

    [Fact]
    public void Lazy_singleton_placed_in_a_scene_moves_out_of_it()
    {
        var host = new HeadlessHost();
        var scene = host.Root.AddChild(new Node("scene"));
        // Adding the component registers it, so Instance finds this one and makes no second.
        var placed = scene.AddChild(new Node("sound")).AddComponent(new Sound(host.Runtime));
        Assert.Same(placed, Sound.Instance(host.Runtime));
        // Would destroy the singleton too if its node were still below the scene.
        scene.Destroy();
        Assert.False(placed.IsDestroyed);
        Assert.Same(placed, Sound.Instance(host.Runtime));
    }
}
