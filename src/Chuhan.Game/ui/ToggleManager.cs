using Chuhan.Game.Framework;
using Chuhan.Game.Services;

namespace Chuhan.Game.UI;

/// <summary>
/// On a toggle button: the click sound on press, and a short lock after release so one hurried double
/// click cannot flip a setting twice. While locked for longer than 0.2 s the toggle ignores clicks.
/// </summary>
public sealed class ToggleManager : AbsComponent
{
    public const double DISABLE_AFTER = 0.2;

    private readonly Node btn;
    private readonly MyAudioManager? audioManager;
    private readonly HandleSlot lockTimer = new();

    public ToggleManager(GameRuntime runtime, Node btn, MyAudioManager? audioManager) : base(runtime)
    {
        this.btn = btn;
        this.audioManager = audioManager;
    }

    public bool showDisableButton { get; init; } = true;
    public double blockDelay { get; init; } = 0.1;

    /// <summary>The lock is running.</summary>
    public bool block { get; private set; }

    /// <summary>False while the lock holds the toggle.</summary>
    public bool interactable { get; private set; } = true;

    /// <summary>Locks started so far.</summary>
    public int Locks { get; private set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        _ActiveButton();
        btn.Pressed += OnDown;
        btn.Released += OnUp;
        Own(new DisposableAction(() =>
        {
            btn.Pressed -= OnDown;
            btn.Released -= OnUp;
        }));
    }

    protected override void _OnDispose()
    {
        _ResetActiveButton();
        base._OnDispose();
    }

    private void OnDown(PointerEvent _) => audioManager?._PlaySoundClick();

    private void OnUp(PointerEvent _)
    {
        if (block) return;
        _ResetActiveButton();
        _DelayBlock();
    }

    public void _ActiveButton() => interactable = true;

    /// <summary>Stops a running lock: the toggle takes clicks again.</summary>
    public void _ResetActiveButton()
    {
        lockTimer.Cancel();
        block = false;
        interactable = true;
    }

    public void _DelayBlock()
    {
        block = true;
        Locks++;
        if (!showDisableButton)
        {
            lockTimer.Set(Runtime.Scheduler.Delay(blockDelay, _ResetActiveButton));
            return;
        }
        lockTimer.Set(Runtime.Scheduler.Delay(DISABLE_AFTER, () =>
        {
            interactable = false;
            lockTimer.Set(Runtime.Scheduler.Delay(blockDelay, _ResetActiveButton));
        }));
    }
}
