namespace Pellimar.Tests.Net;

/// <summary>The answers of one request's callback: how many, the first value, the thread it came on.</summary>
internal sealed class Outcome<T> where T : class
{
    private int _calls;
    public readonly TaskCompletionSource<T?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public int Calls => Volatile.Read(ref _calls);
    public int ThreadId;
    public void Take(T? value)
    {
        ThreadId = Environment.CurrentManagedThreadId;
        Interlocked.Increment(ref _calls);
        Done.TrySetResult(value);
    }
    public T? Wait()
    {
        Assert.True(Done.Task.Wait(TimeSpan.FromSeconds(30)), "no callback");
        Thread.Sleep(50); // a second call would show up here
        return Done.Task.Result;
    }
}
