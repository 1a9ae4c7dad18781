using Chuhan.Game.Framework;

namespace Chuhan.Game.Engines;

/// <summary>
/// Watchdog over the computer's move. Counted from the start, it announces that the think time is nearly
/// over, then that the built-in searcher should take over, then that the computer cannot move, unless it
/// is stopped first.
/// </summary>
public sealed class ThinkChecker : AbsComponent
{
    /// <summary>Seconds past the think time before the engine is told to stop.</summary>
    public const double DELAY_NEAR_TIME_OVER = 0.1;

    /// <summary>Seconds after that before the fallback search is asked for.</summary>
    public const double DELAY_FIX_BUG_ENGINE_MOVE = 1.5;

    /// <summary>Seconds after that before the computer is reported unable to move.</summary>
    public const double DELAY_COMPUTER_CANNOT_MOVE = 6.5;

    private readonly EngineHost host;

    /// <summary>The running chain of timers; empty when idle.</summary>
    private readonly List<ICancellable> sequence = [];

    public ThinkChecker(EngineHost host) : base(host.Runtime)
    {
        this.host = host;
    }

    public bool IsCounting => sequence.Exists(t => t.IsActive);

    protected override void OnEnable()
    {
        base.OnEnable();
        Subscribe(ServiceShareData.MessagesID.MSG_START_CHECK_OVER_TIME, m =>
        {
            if (m.data is int ms) _StartCount(ms);
        });
        Subscribe(ServiceShareData.MessagesID.MSG_STOP_CHECK_OVER_TIME, _ => _CancelCount());
    }

    protected override void _OnDispose()
    {
        _CancelCount();
        base._OnDispose();
    }

    public void _StartCount(int _timeMilliSeconds)
    {
        _CancelCount();
        // All three are timed from the start, so a late frame does not push the later ones back.
        double near = Math.Max(0, _timeMilliSeconds) / 1000.0 + DELAY_NEAR_TIME_OVER;
        double fix = near + DELAY_FIX_BUG_ENGINE_MOVE;
        double cannot = fix + DELAY_COMPUTER_CANNOT_MOVE;
        sequence.Add(host.Delay(near, () => Publish(ServiceShareData.MessagesID.MSG_NEAR_TIME_OVER)));
        sequence.Add(host.Delay(fix, () => Publish(ServiceShareData.MessagesID.MSG_FIX_BUG_ENGINE_MOVE)));
        sequence.Add(host.Delay(cannot, () =>
        {
            sequence.Clear();
            Publish(ServiceShareData.MessagesID.MSG_COMPUTER_CANNOT_MOVE);
        }));
    }

    public void _CancelCount()
    {
        foreach (ICancellable timer in sequence) timer.Cancel();
        sequence.Clear();
    }
}
