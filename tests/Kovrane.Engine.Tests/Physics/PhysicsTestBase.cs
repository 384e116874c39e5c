/*
 * Gives physics tests a world to fill and ways to hear its contacts. PhysicsTest builds circles
 * and boxes from a name, a position and a size, and its constructor empties the log, which is
 * static and so outlives each test object. A test adds TriggerLog or TriggerCount to a collider's
 * object, steps the host, then reads the lines or the counts.
 */
using System.Numerics;
using Kovrane.Engine.Physics;

namespace Kovrane.Engine.Tests.Physics;

/// <summary>Writes every trigger hook its object hears, as "object+other" or "object-other".</summary>
public sealed class TriggerLog : Component
{
    /// <summary>
    /// One list for every log, so lines stand in the order the hooks ran across objects.
    /// </summary>
    public static readonly List<string> Lines = new();
    protected override void OnTriggerEnter2D(Collider2D other) => Lines.Add($"{Name}+{other.Name}");
    protected override void OnTriggerExit2D(Collider2D other) => Lines.Add($"{Name}-{other.Name}");
}

/// <summary>Counts trigger hooks without allocating.</summary>
public sealed class TriggerCount : Component
{
    public int Enters, Exits;
    protected override void OnTriggerEnter2D(Collider2D other) => Enters++;
    protected override void OnTriggerExit2D(Collider2D other) => Exits++;
}

public abstract class PhysicsTest : EngineTest
{
    protected PhysicsTest()
    {
        TriggerLog.Lines.Clear();
        // One fixed step, and so one physics pass, in every frame the host steps, unless a test says otherwise.
        Runtime.Clock.FixedDeltaTime = Host.FrameDelta;
    }

    protected PhysicsWorld2D World => Runtime.Physics;
    protected static List<string> Lines => TriggerLog.Lines;

    protected static CircleCollider2D Circle(string name, float x, float y, float radius, int layer = 0, bool trigger = false, GameObject? parent = null)
    {
        var obj = new GameObject(name, parent) { Layer = layer };
        // With a parent, x and y are offsets from it.
        obj.Transform.LocalPosition = new Vector3(x, y, 0);
        var c = obj.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    protected static BoxCollider2D Box(string name, float x, float y, float w, float h, int layer = 0, bool trigger = false, GameObject? parent = null)
    {
        var obj = new GameObject(name, parent) { Layer = layer };
        obj.Transform.LocalPosition = new Vector3(x, y, 0);
        var c = obj.AddComponent<BoxCollider2D>();
        // Full width and height: w = 1 at x = 0 ends at 0.5.
        c.Size = new Vector2(w, h);
        c.IsTrigger = trigger;
        return c;
    }
}
