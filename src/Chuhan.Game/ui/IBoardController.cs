using System.Numerics;
using Chuhan.Game.Rules;

namespace Chuhan.Game.UI;

/// <summary>
/// What the piece views ask of the board controller. The controller is found at activation as a component
/// of the scene node named "BoardManager".
/// </summary>
public interface IBoardController
{
    bool _CanTouchMove(Position position);

    void _UnSelectPiece(bool isResetIndex);

    bool _SelectPieceAt(bool isCheck, Position position, float widthOfUnit, float heightOfUnit, bool updateGui, bool showHint, bool isUser);

    /// <summary><paramref name="boardPos"/> is a point of the pieces area (y upwards).</summary>
    bool _ProcessMove(Vector2 boardPos, bool isTouchAndMove);
}
