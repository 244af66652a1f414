/*
 * Checks that LoadOnce runs its reader once for threads that ask at the same time, and runs it
 * again after a failure.
 */
using Countersteer.Game.Content;

namespace Countersteer.Game.Tests.Content;

public sealed class LoadOnceTests
{
    [Fact]
    public async Task Threads_that_ask_together_share_one_read()
    {
        int reads = 0;
        using var started = new ManualResetEventSlim();
        var once = new LoadOnce<string>(() =>
        {
            Interlocked.Increment(ref reads);
            started.Set();
            Thread.Sleep(50); // the others ask while this read is under way
            return "cars";
        });
        var first = Task.Run(() => once.Value);
        // Waits until the first read has begun, so the eight others normally arrive during its
        // sleep and must share its result.
        started.Wait();
        var others = Enumerable.Range(0, 8).Select(_ => Task.Run(() => once.Value)).ToArray();
        string value = await first;
        string[] theirs = await Task.WhenAll(others);
        Assert.Equal(1, reads);
        Assert.All(theirs, v => Assert.Same(value, v));
    }

    [Fact]
    public void A_failed_read_is_not_kept_so_a_repaired_file_loads()
    {
        bool damaged = true;
        // The lambda captures the variable, not its value, so clearing damaged below makes the
        // same instance succeed on its next read.
        var once = new LoadOnce<string>(() => damaged ? throw new ContentException("cars/cars.json", "is damaged (x)") : "cars");
        Assert.Equal("content file cars/cars.json is damaged (x)", Assert.Throws<ContentException>(() => once.Value).Message);
        damaged = false;
        Assert.Equal("cars", once.Value);
    }
}
