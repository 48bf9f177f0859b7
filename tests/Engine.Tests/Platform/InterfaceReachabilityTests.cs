using Bounceline.Engine.Platform;

namespace Bounceline.Engine.Tests.Platform;

// one class: NoteChange reaches every reader of the process
public class InterfaceReachabilityTests
{
    private sealed class CountingReader
    {
        public int Reads;
        public NetworkReachability Answer = NetworkReachability.ReachableViaLocalAreaNetwork;

        public NetworkReachability Read()
        {
            Reads++;
            return Answer;
        }
    }

    [Fact]
    public void The_interfaces_are_read_once_and_then_again_only_after_a_change_or_the_refresh_count()
    {
        Assert.True(InterfaceReachability.ChangesAreNotified, "this system tells of network changes");
        var reader = new CountingReader();
        var reachability = new InterfaceReachability(reader.Read);

        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, reachability.Read());
        for (var i = 0; i < InterfaceReachability.RefreshEvery - 2; i++)
            reachability.Read();
        Assert.Equal(1, reader.Reads);

        reader.Answer = NetworkReachability.NotReachable;
        InterfaceReachability.NoteChange();
        Assert.Equal(NetworkReachability.NotReachable, reachability.Read());
        Assert.Equal(2, reader.Reads);

        // an unreported change is still seen within the refresh count
        reader.Answer = NetworkReachability.ReachableViaLocalAreaNetwork;
        var asks = 0;
        while (reachability.Read() == NetworkReachability.NotReachable)
            asks++;
        Assert.InRange(asks, 1, InterfaceReachability.RefreshEvery);
    }

    [Fact]
    public void The_periodic_refresh_in_the_background_reads_on_a_thread_of_its_own_and_costs_the_asker_nothing()
    {
        var asker = Environment.CurrentManagedThreadId;
        var readOn = new System.Collections.Concurrent.ConcurrentQueue<(int Id, bool Pooled)>();
        var answer = NetworkReachability.ReachableViaLocalAreaNetwork;
        using var read = new SemaphoreSlim(0);
        var reachability = new InterfaceReachability(() =>
        {
            readOn.Enqueue((Environment.CurrentManagedThreadId, Thread.CurrentThread.IsThreadPoolThread));
            read.Release();
            return answer;
        }, refreshInBackground: true);

        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, reachability.Read());
        Assert.True(read.Wait(0));
        // one refresh first, so the thread pool and this code's first calls are behind it
        for (var i = 0; i < InterfaceReachability.RefreshEvery; i++)
            reachability.Read();
        Assert.True(read.Wait(TimeSpan.FromSeconds(30)), "the background refresh never ran");
        while (reachability.Refreshing)
            Thread.Yield();

        answer = NetworkReachability.NotReachable;
        var kept = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < InterfaceReachability.RefreshEvery; i++)
            kept += reachability.Read() == NetworkReachability.ReachableViaLocalAreaNetwork ? 1 : 0;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // the refresh was handed to another thread; until it is in, the kept reading holds
        Assert.True(read.Wait(TimeSpan.FromSeconds(30)), "the background refresh never ran");
        Assert.Equal(3, readOn.Count);
        var refreshes = readOn.Skip(1).ToList();
        Assert.NotEqual(asker, refreshes[0].Id);
        // a thread of its own, the same each time: the pool retires idle workers, and a refresh queued
        // there after a quiet spell made the asking thread start a new one
        Assert.All(refreshes, r => Assert.False(r.Pooled));
        Assert.Equal(refreshes[0].Id, refreshes[1].Id);
        Assert.Equal(0, allocated);
        Assert.True(kept >= InterfaceReachability.RefreshEvery - 1, $"{kept} asks answered from the kept reading");
        while (reachability.Read() != NetworkReachability.NotReachable)
            Thread.Yield();
    }

    [Fact]
    public void Asking_the_platform_once_a_second_allocates_nothing_between_changes()
    {
        var app = new ApplicationInfo();
        _ = app.InternetReachability;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
            _ = app.InternetReachability;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // a refresh may fall inside the ten asks; listing the interfaces costs far more than this
        Assert.True(allocated < 4096, $"{allocated} bytes for ten asks");
    }
}
