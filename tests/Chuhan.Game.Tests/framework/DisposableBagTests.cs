/*
 * Uses a probe that counts its disposals to check who ends an item: the bag does so once for what
 * it holds, and at once for what is added after its own disposal.
 */
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Framework;

public class DisposableBagTests
{
    private sealed class Probe : IDisposable
    {
        public int Disposed { get; private set; }

        public void Dispose() => Disposed++;
    }

    [Fact]
    public void Dispose_ends_every_item_once_and_late_additions_end_at_once()
    {
        var bag = new DisposableBag();
        var a = bag.Add(new Probe());
        var b = bag.Add(new Probe());
        bag.Dispose();
        bag.Dispose();
        var late = bag.Add(new Probe());

        Assert.Equal((1, 1, 1), (a.Disposed, b.Disposed, late.Disposed));
        Assert.True(bag.IsDisposed);
    }

    [Fact]
    public void Removed_item_is_not_disposed_with_the_bag()
    {
        var bag = new DisposableBag();
        var kept = bag.Add(new Probe());
        // Removal hands ownership back to the caller, so the count stays 0 after the bag ends.
        Assert.True(bag.Remove(kept));
        bag.Dispose();
        Assert.Equal(0, kept.Disposed);
    }
}
