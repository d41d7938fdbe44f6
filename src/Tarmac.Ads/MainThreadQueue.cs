using System.Collections.Concurrent;

namespace Tarmac.Ads;

/// <summary>
/// Work handed to the main thread: ad callbacks may arrive on any thread, but game state and the saved
/// store are touched from the main thread only. The owner drains the queue once per frame.
/// </summary>
public static class MainThreadQueue
{
    private static ConcurrentQueue<Action> Pending => AdsState.Current.Pending;

    /// <summary>Records the calling thread as the main thread.</summary>
    public static void BindToCurrentThread() => Volatile.Write(ref AdsState.Current.MainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>Whether the caller runs on the recorded main thread.</summary>
    public static bool IsMainThread => Volatile.Read(ref AdsState.Current.MainThreadId) == Environment.CurrentManagedThreadId;

    /// <summary>Number of actions waiting.</summary>
    public static int Count => Pending.Count;

    /// <summary>Queues <paramref name="action"/> for the next drain.</summary>
    public static void Post(Action action) => Pending.Enqueue(action);

    /// <summary>Runs <paramref name="action"/> now on the main thread, or queues it from any other thread.</summary>
    public static void RunOrPost(Action action)
    {
        if (IsMainThread)
        {
            action();
        }
        else
        {
            Post(action);
        }
    }

    /// <summary>Runs what is queued (main thread, once per frame); a failing action is logged and the rest still run.</summary>
    public static int Drain()
    {
        int n = 0;
        ConcurrentQueue<Action> pending = Pending;
        while (pending.TryDequeue(out Action? a))
        {
            n++;
            try
            {
                a();
            }
            catch (Exception ex)
            {
                Engine.Log.Error($"queued main-thread work failed: {ex}");
            }
        }

        return n;
    }

    /// <summary>Drops what is queued (a fresh run, tests).</summary>
    public static void Clear() => Pending.Clear();
}
