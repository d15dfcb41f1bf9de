/*
 * Checks that a lease returns its rented buffer to the pool at most once, and not at all after
 * Take has handed it over. CountingPool's Outstanding tells the two cases apart.
 */
namespace Wirecell.Pools;

public class BufferLeaseTests
{
    [Theory]
    [InlineData(false, 1)] // returned: back to the pool
    [InlineData(true, 0)] // taken: the new holder returns it
    public void A_lease_gives_its_buffer_back_at_most_once(bool take, int returned)
    {
        var pool = new CountingPool();
        var lease = BufferLease.Rent(pool, 100);
        // Read while the lease is still held, because Buffer throws after Return or Take.
        byte[] buffer = lease.Buffer;
        Assert.True(buffer.Length >= 100);
        if (take)
            Assert.Same(buffer, lease.Take());

        lease.Return();
        lease.Return();
        Assert.False(lease.IsHeld);
        Assert.Throws<InvalidOperationException>(() => lease.Buffer);
        Assert.Throws<InvalidOperationException>(() => lease.Take());
        // After Take the buffer is still out, so the count is 1 until the test, as the new holder,
        // puts it back.
        Assert.Equal(1 - returned, pool.Outstanding);
        if (take)
            pool.Put(buffer);
        Assert.Equal(0, pool.Outstanding);
    }

    [Fact]
    public void An_empty_lease_returns_nothing()
    {
        // A default lease never rented anything, so Return must do nothing and not throw.
        BufferLease lease = default;
        Assert.False(lease.IsHeld);
        lease.Return();
    }
}
