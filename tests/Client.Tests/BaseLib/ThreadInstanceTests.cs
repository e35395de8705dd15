/*
 * Checks that ThreadInstance runs queued jobs in order on one background worker, gives jobs
 * flagged true a thread of their own, and stops or drops work on Clear. Tests coordinate with the
 * jobs through events rather than sleeps, so the order of waits and signals is part of each test.
 * The queue is static, so Clear runs before and after each of them.
 */
using System.Collections.Concurrent;
using BaseLib;
using Quennbrook.Engine;

namespace Quennbrook.Client.Tests.BaseLibTests;

public sealed class ThreadInstanceTests : IDisposable
{
    /// <summary>
    /// An upper limit, not a delay: waits return as soon as the event is set, and a hang turns into
    /// a failed assertion.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly LogCapture _log = new();

    public ThreadInstanceTests() => ThreadInstance.Clear();

    public void Dispose()
    {
        ThreadInstance.Clear();
        _log.Dispose();
    }

    [Fact]
    public void Jobs_run_in_queue_order_on_a_background_thread()
    {
        var order = new ConcurrentQueue<int>();
        var done = new ManualResetEventSlim();
        int mainThread = Environment.CurrentManagedThreadId;
        bool background = false;
        for (int i = 0; i < 5; i++)
        {
            // Closures share the variable of a for loop, so without this copy a job could record a
            // later number than its own.
            int n = i;
            ThreadInstance.RunFunc(() => order.Enqueue(n));
        }
        ThreadInstance.RunFunc(() =>
        {
            background = Thread.CurrentThread.IsBackground && Environment.CurrentManagedThreadId != mainThread;
            // This job is queued last, so its signal means the five before it have finished. It is
            // set after background is written, so the test thread reads the final value.
            done.Set();
        }, false);
        Assert.True(done.Wait(Patience));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, order);
        Assert.True(background);
    }

    [Fact]
    public void After_Clear_a_new_job_starts_a_fresh_worker()
    {
        var first = new ManualResetEventSlim();
        ThreadInstance.RunFunc(first.Set);
        // Waiting here guarantees that a worker was started before Clear retires it.
        Assert.True(first.Wait(Patience));
        ThreadInstance.Clear();

        var second = new ManualResetEventSlim();
        ThreadInstance.RunFunc(second.Set);
        Assert.True(second.Wait(Patience));
    }

    [Fact]
    public void Clear_drops_queued_jobs_and_tells_the_running_one_to_stop()
    {
        var running = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        var finished = new ManualResetEventSlim();
        bool sawStop = false;
        int laterRan = 0;
        ThreadInstance.RunFunc(() =>
        {
            running.Set();
            // Holds the worker inside this job, so the next one stays queued. PendingCount is then
            // 1, as the running job is not counted.
            release.Wait(Patience);
            sawStop = ThreadInstance.StopRequested;
            finished.Set();
        });
        Assert.True(running.Wait(Patience));
        ThreadInstance.RunFunc(() => Interlocked.Increment(ref laterRan));
        Assert.Equal(1, ThreadInstance.PendingCount);

        ThreadInstance.Clear();
        Assert.Equal(0, ThreadInstance.PendingCount);
        // Released only after Clear, so the job reads StopRequested when the stop has already been
        // signalled.
        release.Set();
        Assert.True(finished.Wait(Patience));
        Assert.True(sawStop);

        // A fresh worker runs new work, never the dropped job.
        var fresh = new ManualResetEventSlim();
        ThreadInstance.RunFunc(fresh.Set);
        Assert.True(fresh.Wait(Patience));
        // Had the dropped job stayed in the queue, it would have run ahead of the fresh one, so by
        // now the count would be 1.
        Assert.Equal(0, laterRan);
    }

    [Fact]
    public void Alone_thread_runs_beside_a_busy_worker_and_is_signalled_by_Clear()
    {
        var block = new ManualResetEventSlim();
        // Occupies the queue worker, so the next job can start promptly only on a separate thread.
        ThreadInstance.RunFunc(() => block.Wait(Patience));

        var started = new ManualResetEventSlim();
        var stopSeen = new ManualResetEventSlim();
        ThreadInstance.RunFunc(() =>
        {
            started.Set();
            while (!ThreadInstance.StopRequested) Thread.Sleep(1);
            stopSeen.Set();
        }, true);
        Assert.True(started.Wait(Patience));

        ThreadInstance.Clear();
        // The queue worker is still blocked here, which shows that Clear reaches the separate
        // thread without waiting for the queue.
        Assert.True(stopSeen.Wait(Patience));
        block.Set();
    }

    [Fact]
    public void A_throwing_job_is_reported_and_the_worker_goes_on()
    {
        var after = new ManualResetEventSlim();
        ThreadInstance.RunFunc(() => throw new InvalidOperationException("job failed"));
        ThreadInstance.RunFunc(after.Set);
        // The job after the failing one has run, so the failure has already been handled when the
        // host steps below.
        Assert.True(after.Wait(Patience));

        // Reports from the worker reach listeners on the main thread's next frame.
        var host = new HeadlessHost();
        host.Step();
        Assert.Contains(_log.Of(LogKind.Exception), m => m.Contains("job failed"));
    }
}
