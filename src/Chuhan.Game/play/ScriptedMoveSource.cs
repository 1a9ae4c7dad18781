using Chuhan.Game.Framework;
using Chuhan.Game.Rules;

namespace Chuhan.Game.Play;

/// <summary>
/// Moves from a list (a puzzle's stored reply, a replay record, a scripted demonstration): at each turn
/// of the sides it plays, the next move of the list is submitted after <paramref name="delaySeconds"/>.
/// Once the list is used up the side is the player's again (it takes touch).
/// </summary>
public sealed class ScriptedMoveSource(GameRuntime runtime, IEnumerable<string> moves, double delaySeconds = 0) : IMoveSource
{
    private readonly Queue<string> script = new(moves);
    private readonly HandleSlot pending = new();

    /// <summary>Moves not played yet.</summary>
    public int Remaining => script.Count;

    /// <summary>Moves the controller refused (the rest of the list is dropped).</summary>
    public List<string> Refused { get; } = [];

    public bool TakesTouch => script.Count == 0;

    public void BeginTurn(TurnRequest turn)
    {
        if (script.Count == 0) return;
        pending.Set(runtime.Scheduler.Delay(delaySeconds, () =>
        {
            if (!turn.IsCurrent || script.Count == 0) return;
            string text = script.Dequeue();
            if (MoveIntent.Parse(text, MoveOrigin.SCRIPT) is { } move && turn.Submit(move)) return;
            Refused.Add(text);
            script.Clear();
        }));
    }

    public void CancelTurn() => pending.Cancel();
}
