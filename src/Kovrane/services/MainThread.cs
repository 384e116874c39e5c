using System.Collections;
using Kovrane.Engine;

namespace Kovrane.Services;

/// <summary>
/// Brings the end of a background task back to the main loop: the continuation runs inside a routine of the
/// host component, on a frame after the call and after the task completes, never inside the call, so it may touch
/// controllers freely. If the host goes away first, the continuation never runs.
/// </summary>
internal static class MainThread
{
    public static RoutineHandle ContinueWith(Component host, Task task, Action<Task> continuation) =>
        host.StartRoutine(Await(task, continuation));

    public static RoutineHandle ContinueWith<T>(Component host, Task<T> task, Action<Task<T>> continuation) =>
        host.StartRoutine(Await(task, t => continuation((Task<T>)t)));

    private static IEnumerator Await(Task task, Action<Task> continuation)
    {
        yield return null;
        if (!task.IsCompleted) yield return Wait.Until(() => task.IsCompleted);
        continuation(task);
    }
}

/// <summary>Hides the texts that must not reach the log (receipts, transaction ids, reply bodies).</summary>
public static class Masked
{
    public static string Text(string? text) => text is null ? "(none)" : $"(hidden, {text.Length} chars)";
}
