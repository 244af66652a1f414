using System.Text;

namespace Countersteer.Desktop.Tests;

public class ThreadUsageTests
{
    [Theory]
    [InlineData("4242 (llvmpipe-3) S 1 4242 4242 0 -1 4194368 12 0 0 0 731 45 0 0 20 0 16 0 100 0 0", 776)]
    // A thread may name itself with spaces and parentheses: fields count from the last ')'.
    [InlineData("4242 (a) b) 7) R 1 4242 4242 0 -1 4194368 12 0 0 0 5 6 0 0 20 0", 11)]
    [InlineData("4242 (cut short) S 1 4242", 0)]
    [InlineData("1 (x) S 1 1 1 0 -1 0 0 0 0 0 7 8", 15)]
    [InlineData("no name at all", 0)]
    public void Cpu_ticks_are_read_from_the_user_and_system_fields(string stat, long ticks) =>
        Assert.Equal(ticks, ThreadUsage.UserAndSystemTicks(Encoding.ASCII.GetBytes(stat)));

    [Fact]
    public void A_named_thread_that_works_is_charged_its_cpu_time()
    {
        if (!Directory.Exists("/proc/self/task")) return;
        using var started = new ManualResetEventSlim();
        using var stop = new ManualResetEventSlim();
        var worker = new Thread(() =>
        {
            started.Set();
            while (!stop.IsSet) { }
        }) { Name = "cs-usage-test", IsBackground = true };
        worker.Start();
        started.Wait();
        double before = ThreadUsage.ThreadsCpuMs("cs-usage-test"), after = before;
        // The kernel counts in 10 ms ticks and the machine may be busy: a few ticks within seconds is enough.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (after - before < 30 && DateTime.UtcNow < until)
        {
            Thread.Sleep(50);
            after = ThreadUsage.ThreadsCpuMs("cs-usage-test");
        }
        stop.Set();
        worker.Join();
        Assert.InRange(after - before, 30, 60_000);
        Assert.Equal(0, ThreadUsage.ThreadsCpuMs("no-such-thread-name"));
    }
}
