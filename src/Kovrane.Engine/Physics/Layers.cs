namespace Kovrane.Engine.Physics;

/// <summary>
/// The project's layer table: 32 layers by index, of which "Default", "Enemy" and "Home" are
/// named. An object's layer is <see cref="GameObject.Layer"/>; overlap queries select layers
/// with a <see cref="LayerMask"/> and the physics world's collision matrix decides which
/// layers raise trigger contacts.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;
    /// <summary>Projectiles fired by the player's units.</summary>
    public const int HomeProjectile = 6;
    /// <summary>The enemies' units.</summary>
    public const int Enemy = 7;
    /// <summary>Projectiles fired by enemies.</summary>
    public const int EnemyProjectile = 8;
    /// <summary>The player's units, the base among them.</summary>
    public const int Home = 9;
    /// <summary>Enemies of a dungeon run.</summary>
    public const int DungeonEnemy = 11;

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[Count];
        Array.Fill(names, "");
        // Masks are built from these names; the projectile and dungeon layers are used by index only.
        names[Default] = "Default";
        names[Enemy] = "Enemy";
        names[Home] = "Home";
        return names;
    }

    /// <summary>The index of a named layer, or -1 for a name the table does not hold (names match exactly).</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < Count; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer; "" for an unnamed layer or an index outside 0..31.</summary>
    public static string LayerToName(int layer) => IsValid(layer) ? Names[layer] : "";

    public static bool IsValid(int layer) => layer >= 0 && layer < Count;
}

/// <summary>A set of layers, one bit per layer index.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask None = new(0);
    public static readonly LayerMask All = new(-1);

    public static LayerMask FromLayer(int layer) => Layers.IsValid(layer) ? new LayerMask(1 << layer) : None;

    /// <summary>
    /// The mask of the named layers. An unknown name is a content mistake: it is logged
    /// and adds nothing, so the mask never silently matches everything.
    /// </summary>
    public static LayerMask GetMask(params string[] layerNames)
    {
        var value = 0;
        foreach (var name in layerNames)
        {
            var layer = Layers.NameToLayer(name);
            if (layer < 0) { Log.Error("Physics", $"Unknown layer name '{name}' in a layer mask."); continue; }
            value |= 1 << layer;
        }
        return new LayerMask(value);
    }

    public bool Contains(int layer) => Layers.IsValid(layer) && (Value & (1 << layer)) != 0;

    public LayerMask With(int layer) => Layers.IsValid(layer) ? new LayerMask(Value | (1 << layer)) : this;
    public LayerMask Without(int layer) => Layers.IsValid(layer) ? new LayerMask(Value & ~(1 << layer)) : this;

    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Value | b.Value);
    public static LayerMask operator &(LayerMask a, LayerMask b) => new(a.Value & b.Value);

    public override string ToString()
    {
        if (Value == 0) return "LayerMask(none)";
        if (Value == -1) return "LayerMask(all)";
        var parts = new List<string>();
        for (var i = 0; i < Layers.Count; i++)
            if (Contains(i)) parts.Add(Layers.LayerToName(i) is { Length: > 0 } n ? n : i.ToString());
        return $"LayerMask({string.Join(", ", parts)})";
    }
}
