using Chuhan.Engine.Search;

namespace Chuhan.Engine.Tests.Search;

public class TranspositionTableTests
{
    private static ulong KeyOf(int i) => (ulong)(i + 1) * 0x9E3779B97F4A7C15UL;

    [Fact]
    public void An_abandoned_clear_leaves_only_sound_entries_and_a_later_clear_empties_the_table()
    {
        var tt = new TranspositionTable(64);
        const int n = 20000;
        for (int i = 0; i < n; i++) tt.Store(KeyOf(i), i & 0xFFFF, i % 500, -(i % 300), i % 40, TranspositionTable.BoundExact);
        tt.BeginClear();
        tt.AbandonClear();
        for (int i = 0; i < n; i++)
        {
            // Either gone or exactly what was stored: never a mix of the two.
            if (!tt.Probe(KeyOf(i), out int move, out int score, out int eval, out int depth, out int bound)) continue;
            Assert.Equal((i & 0xFFFF, i % 500, -(i % 300), i % 40, TranspositionTable.BoundExact), (move, score, eval, depth, bound));
        }
        // The abandoned clear must not stop the next one early.
        tt.BeginClear();
        tt.WaitForClear();
        for (int i = 0; i < n; i++) Assert.False(tt.Probe(KeyOf(i), out _, out _, out _, out _, out _), $"entry {i} survived");
    }
}
