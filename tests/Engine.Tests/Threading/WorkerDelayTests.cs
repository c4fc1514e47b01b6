/*
 * Checks on which thread delayed callbacks, awaits and context calls run, and that cancelling or
 * closing the world leaves nothing running or blocked. The test's own thread plays the main
 * thread: work queued for it waits until the test steps a frame. Tests therefore pump frames when
 * they expect main-thread delivery, and block on a task only when it must finish without frames.
 */
using System.Diagnostics;
using Engine.Hosting;
using Engine.Threading;

namespace Engine.Tests.Threading;

public class WorkerDelayTests
{
    /// <summary>Steps frames (with real time passing) until the condition holds or a generous limit passes.</summary>
    private static bool Pump(HeadlessHost host, Func<bool> until, int limitMs = 10_000)
    {
        var sw = Stopwatch.StartNew();
        while (!until())
        {
            // The condition is tested before the limit, and a timeout returns false, so a lost
            // callback fails an assertion and does not hang the run.
            if (sw.ElapsedMilliseconds > limitMs) return false;
            host.RunFrames(1);
            Thread.Sleep(1);
        }
        return true;
    }

    // Blocking waits live here, off the test methods: these tests are about threads on purpose.
    private static bool Finishes(Task t) => t.Wait(10_000);
    private static T ResultOf<T>(Task<T> t) => t.Result;

    /// <summary>
    /// Proving that something does not happen needs a fixed wait: callers pass a time well beyond
    /// the delay, such as 150 ms for one of 30 ms.
    /// </summary>
    private static void PumpFor(HeadlessHost host, int ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms) { host.RunFrames(1); Thread.Sleep(1); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DelayCalledOnTheMainThreadDeliversOnTheMainThreadDuringAFrame(bool toMainThread)
    {
        using var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        bool insideFrame = false;
        // The frame count is 0 until a frame has run, so a positive value in the callback shows it
        // was delivered by the pump. Both flag values must give the same result here, because the
        // caller is already on the main thread.
        WorkerDelay.Start(0.02f, () => { ranOn = Environment.CurrentManagedThreadId; insideFrame = host.World.Time.FrameCount > 0; }, toMainThread);

        Assert.Equal(-1, ranOn); // never inline
        Assert.True(Pump(host, () => ranOn != -1));
        Assert.Equal(mainThread, ranOn);
        Assert.True(insideFrame);
    }

    [Fact]
    public void DelayCalledFromAPoolThreadWithoutMainThreadDeliveryRunsOnAPoolThread()
    {
        using var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Starting inside Task.Run makes the caller a pool thread. No frame is stepped in this
        // test, so the callback can finish only if it does not need one.
        Assert.True(Finishes(Task.Run(() => WorkerDelay.Start(0.01f, () => ranOn.SetResult(Environment.CurrentManagedThreadId), false))));
        Assert.True(Finishes(ranOn.Task));
        Assert.NotEqual(mainThread, ResultOf(ranOn.Task));
    }

    [Fact]
    public void CancelledDuringTheWaitNeverRuns()
    {
        using var host = new HeadlessHost();
        int runs = 0;
        var a = WorkerDelay.Start(0.03f, () => runs++, true);
        var b = WorkerDelay.Start(0.03f, () => runs++, false);
        a.Cancel();
        b.Cancel();
        PumpFor(host, 150);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void CancelledWhileQueuedForTheMainThreadNeverRuns()
    {
        using var host = new HeadlessHost();
        int runs = 0;
        // A zero delay still goes through the queue. The loop below steps no frames, so the
        // callback stays pending and Cancel reaches it after the wait but before it runs.
        var cts = WorkerDelay.Start(0f, () => runs++, true);
        var sw = Stopwatch.StartNew();
        while (host.MainThread.Pending == 0 && sw.ElapsedMilliseconds < 10_000) Thread.Sleep(1);
        Assert.Equal(1, host.MainThread.Pending);
        cts.Cancel();
        host.RunFrames(2);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void CallbackErrorsAreContainedAndLaterCallsStillRun()
    {
        using var host = new HeadlessHost();
        bool second = false;
        // The exception is thrown while a frame is being stepped; were it to escape, it would
        // surface in Pump and the second callback would not be reached.
        WorkerDelay.Start(0f, () => throw new InvalidOperationException("boom"), true);
        WorkerDelay.Start(0.01f, () => second = true, true);
        Assert.True(Pump(host, () => second));
    }

    [Fact]
    public void HostInstallsTheMainThreadContextSoAwaitsResumeOnTheMainThread()
    {
        var before = SynchronizationContext.Current;
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        using (var host = new HeadlessHost())
        {
            Assert.Same(host.MainThreadContext, SynchronizationContext.Current);

            async Task Work()
            {
                // The delay ends off the main thread. The await captured the installed context, so
                // the rest of the method is queued there and needs the pump below to run.
                await Task.Delay(5);
                resumedOn = Environment.CurrentManagedThreadId;
            }
            var task = Work();
            Assert.True(Pump(host, () => task.IsCompleted));
            Assert.Equal(mainThread, resumedOn);
        }
        // Disposing the host must put back the context found before it, or later code on this
        // thread would post to a closed host.
        Assert.Same(before, SynchronizationContext.Current);
    }

    [Fact]
    public void SendFromAWorkerWaitsForTheMainThreadAndIsReleasedWhenTheWorldCloses()
    {
        var host = new HeadlessHost();
        var ctx = host.MainThreadContext;
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        // Send blocks its caller until the callback has run, so it has to start on a worker; the
        // test thread must stay free to step the frames.
        var sent = Task.Run(() => ctx.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        Assert.True(Pump(host, () => sent.IsCompleted));
        Assert.Equal(mainThread, ranOn);

        // A worker blocked in Send must not hang once no frame will ever run again.
        var stuck = Task.Run(() => ctx.Send(_ => { }, null));
        // The worker may reach Send before or after this point, and both orders must end.
        host.World.Dispose();
        host.Dispose();
        Assert.True(Finishes(stuck));
        var late = new TaskCompletionSource();
        // A Post after closing must still run its callback, though no frame follows; which thread
        // runs it is not checked.
        ctx.Post(_ => late.SetResult(), null);
        Assert.True(Finishes(late.Task));
    }
}
