/*
 * Builds a computer player and its end-game board on the caller's host and node, then publishes
 * MSG_CHANGE_PLAYER to bring up the turn.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.Play;

/// <summary>A computer player on a started board whose turn has just come, for think-ring tests.</summary>
internal static class ComputerTurnRig
{
    public static (AbsPlayer Player, BoardManager Board) Start(HeadlessHost host, Node node, AbsPlayer.PlayerGui gui)
    {
        var player = node.AddComponent(new AbsPlayer(host.Runtime, PlayerType.COMPUTER, gui));
        player.SetName(GameType.END_GAME_PLAYER, -1);
        var board = new BoardManager(host.Runtime, new GameSession(GameType.END_GAME_PLAYER), null, null, player);
        board.Start();
        board.Session.GameState = ChineseChessState.PLAYING;
        player.Setup(GameType.END_GAME_PLAYER, ChessColor.WHITE, 0, 0, 0);
        // Setup, the PLAYING state and the counter all precede the message, so its handlers meet a
        // player that is ready to move.
        player._StartCounter();
        host.Bus.Publish(M.MSG_CHANGE_PLAYER);
        return (player, board);
    }
}
