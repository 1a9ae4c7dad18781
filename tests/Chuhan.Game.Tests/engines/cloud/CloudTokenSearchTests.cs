/*
 * Checks the search for tokens that engine queries carry. FindToken tries numbers upward from a
 * start value, start included, and gives 0 when no match is left in the range or the search is
 * cancelled. NextStart moves a counter held by the caller, so tests pass it by ref and seed
 * RandomUtils to repeat the same draws.
 */
using Chuhan.Game.Engines.Cloud;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Engines.Cloud;

public class CloudTokenSearchTests
{
    private const string StartFen = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w";

    [Theory]
    // Expected values computed independently with a reference MD5.
    [InlineData(10000, 10101)]
    [InlineData(10101, 10101)]
    [InlineData(10102, 10111)]
    [InlineData(10112, 10774)]
    [InlineData(99000, 99372)]
    [InlineData(99373, 0)]
    [InlineData(99999, 0)]
    public void Finds_the_first_token_whose_digest_starts_with_00(int start, int expected)
    {
        Assert.Equal(expected, CloudTokenSearch.FindToken(StartFen, start));
    }

    [Fact]
    public void A_cancelled_search_gives_no_token()
    {
        Assert.Equal(0, CloudTokenSearch.FindToken(StartFen, 10000, new CancellationToken(canceled: true)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(80001)]
    [InlineData(99999)]
    public void Start_value_is_reseeded_when_unset_or_too_high(int initial)
    {
        RandomUtils.Seed(11);
        for (int i = 0; i < 200; i++)
        {
            int cToken = initial;
            int start = CloudTokenSearch.NextStart(ref cToken);
            // The bounds are 10001 + 1 = 10002 and 10001 + 79999 + 99 = 90099.
            Assert.InRange(start, 10002, 10001 + 79999 + 99);
            Assert.Equal(cToken, start);
        }
    }

    [Fact]
    public void Start_value_advances_by_1_to_99()
    {
        RandomUtils.Seed(12);
        var steps = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // Reset in each round, so start - 50000 is one single step and not a running sum.
            int cToken = 50000;
            int start = CloudTokenSearch.NextStart(ref cToken);
            steps.Add(start - 50000);
        }
        Assert.Equal(1, steps.Min());
        Assert.Equal(99, steps.Max());
    }
}
