/*
 * Mutable holder for one answer move; PonderManager files it under its move text and keeps the
 * first of any duplicates.
 */
namespace Chuhan.Game.Engines.Cloud;

/// <summary>One move of the cloud database's answer.</summary>
public sealed class BookOnlineMoveInfo
{
    public string _move = string.Empty;
    public int _score = -9999;
    public int _rank = -9999;
    public string _note = string.Empty;
    public float _winrate = -1f;

    public override string ToString() => $"{_move} score {_score} rank {_rank} winrate {_winrate} {_note}";
}
