using System.Collections.Concurrent;
using System.Reflection;

namespace Kovrane.Engine;

/// <summary>Which per-frame and trigger hooks a component type overrides, found once per type.</summary>
internal readonly record struct FrameHooks(bool Update, bool LateUpdate, bool FixedUpdate, bool TriggerEnter2D, bool TriggerExit2D)
{
    private static readonly ConcurrentDictionary<Type, FrameHooks> Cache = new();

    public static FrameHooks Of(Type type) => Cache.GetOrAdd(type, static t => new FrameHooks(
        Overrides(t, "OnUpdate"), Overrides(t, "OnLateUpdate"), Overrides(t, "OnFixedUpdate"),
        Overrides(t, "OnTriggerEnter2D", typeof(Physics.Collider2D)), Overrides(t, "OnTriggerExit2D", typeof(Physics.Collider2D))));

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        // The most derived declaration of the hook: the base's own means no override.
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, parameters);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
