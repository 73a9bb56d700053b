namespace Korvane.Engine.Tests;

public class MainThreadQueueTests
{
    [Fact]
    public async Task Actions_posted_from_several_threads_run_on_the_loop_thread_in_arrival_order()
    {
        var host = Hosts.Started(_ => { });
        var ran = new List<(int Thread, int Sequence, int RanOn)>();
        const int Threads = 4;
        const int PerThread = 500;

        await Task.WhenAll(Enumerable.Range(0, Threads).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                var sequence = i;
                host.Services.MainThread.Post(() => ran.Add((t, sequence, Environment.CurrentManagedThreadId)));
            }
        })));
        Assert.Empty(ran);
        var loopThread = Environment.CurrentManagedThreadId;
        host.StepFrame();

        Assert.Equal(Threads * PerThread, ran.Count);
        Assert.All(ran, r => Assert.Equal(loopThread, r.RanOn));
        foreach (var group in ran.GroupBy(r => r.Thread))
        {
            Assert.Equal(Enumerable.Range(0, PerThread), group.Select(r => r.Sequence));
        }
    }

    [Fact]
    public void An_action_posted_while_the_queue_drains_waits_for_the_next_frame()
    {
        var host = Hosts.Started(_ => { });
        var ran = new List<string>();
        host.Services.MainThread.Post(() =>
        {
            ran.Add("first");
            host.Services.MainThread.Post(() => ran.Add("second"));
        });

        host.StepFrame();
        Assert.Equal(["first"], ran);
        host.StepFrame();
        Assert.Equal(["first", "second"], ran);
    }
}
