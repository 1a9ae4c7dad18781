using Chuhan.Game.Framework;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>
/// Watches the device back key: with a pop-up menu or side panel open it closes that
/// (<c>MSG_HIDE_DIALOG</c>); otherwise the shown screen takes it (<c>MSG_BACK_PRESS</c>).
/// </summary>
public sealed class KeyboardHandler : AbsComponent
{
    private readonly GameSceneManager scenes;

    public KeyboardHandler(GameRuntime runtime, GameSceneManager scenes) : base(runtime)
    {
        this.scenes = scenes;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        IBackKey key = Runtime.Services.BackKey;
        key.Pressed += OnBackKey;
        Own(new DisposableAction(() => key.Pressed -= OnBackKey));
    }

    private void OnBackKey()
    {
        if (scenes.isShowDialog)
        {
            scenes.isShowDialog = false;
            Publish(M.MSG_HIDE_DIALOG);
            return;
        }
        Publish(M.MSG_BACK_PRESS);
    }
}
