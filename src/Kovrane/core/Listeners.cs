using Kovrane.Engine;

namespace Kovrane.Core;

/// <summary>
/// Raises the game's static events so that one failing listener cannot silence the rest:
/// each listener runs in the order it was added, and one that throws is logged with the
/// event's name and its own, and the next one still runs. Walking the listeners allocates
/// nothing.
/// </summary>
internal static class Listeners
{
    private const string Context = "Events";

    public static void Raise(Action? handlers, string eventName)
    {
        if (handlers is null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(); }
            catch (Exception e) { Report(eventName, h, e); }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T a, string eventName)
    {
        if (handlers is null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(a); }
            catch (Exception e) { Report(eventName, h, e); }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b, string eventName)
    {
        if (handlers is null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(a, b); }
            catch (Exception e) { Report(eventName, h, e); }
        }
    }

    public static void Raise<T1, T2, T3, T4>(Action<T1, T2, T3, T4>? handlers, T1 a, T2 b, T3 c, T4 d, string eventName)
    {
        if (handlers is null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(a, b, c, d); }
            catch (Exception e) { Report(eventName, h, e); }
        }
    }

    private static void Report(string eventName, Delegate listener, Exception e) =>
        Log.Error(Context, $"A listener of {eventName} ({listener.Method.DeclaringType?.Name}.{listener.Method.Name}) failed; the others still run: {e}");
}
