using Chuhan.Game.Framework;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>The set-up board's tap area: a tap asks the chosen piece to go to the tapped point.</summary>
public sealed class BoardEvents : AbsComponent
{
    public BoardEvents(GameRuntime runtime, Node area) : base(runtime)
    {
        // Registered once for the area's life; taps count only while the component runs.
        area.Clicked += e =>
        {
            if (IsActive) Publish(MSG.MSG_PIECE_MOVE_TO, e.ScreenPosition);
        };
    }
}

/// <summary>The area around the set-up board: a tap sends the chosen piece back.</summary>
public sealed class BoardOver : AbsComponent
{
    public BoardOver(GameRuntime runtime, Node area) : base(runtime)
    {
        area.Clicked += _ =>
        {
            if (IsActive) Publish(MSG.MSG_BOARD_OVER);
        };
    }
}
