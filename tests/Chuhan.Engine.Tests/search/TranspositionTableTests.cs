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

    [Theory]
    // keep deeper, old depth, new depth, new bound, a search in between, the old entry stays
    [InlineData(false, 12, 3, TranspositionTable.BoundLower, false, false)] // by default the newest result wins
    [InlineData(true, 12, 3, TranspositionTable.BoundLower, false, true)]
    [InlineData(true, 12, 3, TranspositionTable.BoundUpper, false, true)]
    [InlineData(true, 12, 9, TranspositionTable.BoundLower, false, false)] // within the margin
    [InlineData(true, 12, 8, TranspositionTable.BoundLower, false, true)]
    [InlineData(true, 12, 3, TranspositionTable.BoundExact, false, false)] // an exact result always goes in
    [InlineData(true, 12, 3, TranspositionTable.BoundLower, true, false)] // last search's entries are fair game
    public void A_much_deeper_entry_of_the_same_search_is_kept_only_when_asked(bool keep, int oldDepth, int newDepth,
        int newBound, bool newSearch, bool oldStays)
    {
        var tt = new TranspositionTable(1) { KeepDeeper = keep };
        ulong key = KeyOf(7);
        tt.Store(key, 0x1234, 55, 11, oldDepth, TranspositionTable.BoundLower);
        if (newSearch) tt.NewSearch();
        tt.Store(key, 0x0567, -20, 11, newDepth, newBound);
        Assert.True(tt.Probe(key, out int move, out int score, out _, out int depth, out int bound));
        if (oldStays) Assert.Equal((0x1234, 55, oldDepth, TranspositionTable.BoundLower), (move, score, depth, bound));
        else Assert.Equal((0x0567, -20, newDepth, newBound), (move, score, depth, bound));
    }
}
