using System.Collections;
using Kovrane.Engine;

namespace Kovrane.Services;

/// <summary>
/// Brings the end of a background task back to the main loop. A task that has already completed continues at
/// once, inside the call (the caller is on the main loop); any other continues inside a routine of the host
/// component on the first frame after it completes. If the host goes away first, the continuation never runs.
/// A continuation that throws is logged, like a failing routine.
/// </summary>
internal static class MainThread
{
    public static RoutineHandle ContinueWith(Component host, Task task, Action<Task> continuation)
    {
        if (!task.IsCompleted) return host.StartRoutine(Await(host, task, continuation));
        Run(host, task, continuation);
        return new RoutineHandle();
    }

    public static RoutineHandle ContinueWith<T>(Component host, Task<T> task, Action<Task<T>> continuation) =>
        ContinueWith(host, (Task)task, t => continuation((Task<T>)t));

    private static IEnumerator Await(Component host, Task task, Action<Task> continuation)
    {
        yield return Wait.Until(() => task.IsCompleted);
        Run(host, task, continuation);
    }

    private static void Run(Component host, Task task, Action<Task> continuation)
    {
        if (host.IsDestroyed) return;
        try { continuation(task); }
        catch (Exception e) { Log.Error("Services", $"A continuation on {host} failed: {e}"); }
    }
}

/// <summary>Hides the texts that must not reach the log (receipts, transaction ids, reply bodies).</summary>
public static class Masked
{
    public static string Text(string? text) => text is null ? "(none)" : $"(hidden, {text.Length} chars)";
}
