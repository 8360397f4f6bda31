using System.Collections.Concurrent;
using Plat.Engine;

namespace Plat.Packages;

/// <summary>
/// The package step of the frame: results of file and network work done off the main thread are queued
/// here and applied on the main thread, so package state is only ever touched by one thread.
/// </summary>
internal static class PackageStep
{
    private static readonly ConcurrentQueue<(int Generation, Action Work)> Queue = new();
    private static int _generation;

    /// <summary>Runs <paramref name="work"/> on the main thread at the next package step. Thread-safe.</summary>
    public static void Post(Action work) => Queue.Enqueue((Volatile.Read(ref _generation), work));

    private static void Post(Action work, int generation) => Queue.Enqueue((generation, work));

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool and hands its result, or its error text, to the
    /// main thread at a package step.
    /// </summary>
    public static void RunOffThread<T>(Func<Task<T>> work, Action<T> done, Action<string> failed)
    {
        // The world the work was started in: a result that arrives after a reset is dropped.
        var generation = Volatile.Read(ref _generation);
        Task.Run(work).ContinueWith(
            t => Post(() => Deliver(t, done, failed), generation),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    private static void Deliver<T>(Task<T> t, Action<T> done, Action<string> failed)
    {
        if (t.IsCompletedSuccessfully)
            done(t.Result);
        else
            failed(ErrorText(t.Exception?.GetBaseException()));
    }

    /// <summary>The text a failed operation reports for an exception of the work behind it.</summary>
    public static string ErrorText(Exception? ex) => ex switch
    {
        null => "The operation was cancelled",
        PackageException p => p.Message,
        OperationCanceledException => "The operation was cancelled",
        _ => ex.GetType().Name + ": " + ex.Message,
    };

    internal static void Reset()
    {
        // Results of the previous world's work belong to objects nobody holds any more.
        Interlocked.Increment(ref _generation);
        while (Queue.TryDequeue(out _))
        {
        }
    }

    internal static void Drain()
    {
        var generation = Volatile.Read(ref _generation);
        // Only what was queued before the drain began: work queued by a callback waits for the next frame.
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var item); i++)
        {
            if (item.Generation != generation)
                continue;
            try
            {
                item.Work();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
