using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;
using Kovrane.Scenes.Templates;

namespace Kovrane.Tests.Content;

public sealed class UnitTemplateTests : GameTest
{
    /// <summary>
    /// The melee units as each was once built by its own template, by hand: the shared
    /// template must build exactly these objects for the same keys.
    /// </summary>
    public static TheoryData<string, string, string, float, float, float, float, float> MeleeUnits => new()
    {
        // key, sheet, weapon, body radius, weapon scale, attack length, hit time, thrust
        { "warrior", "sprites/unit_warrior.png", "sprites/weapon_sword.png", 0.16f, 0.7f, 0.4f, 0.2f, 0.08f },
        { "spear", "sprites/unit_spear.png", "sprites/weapon_spear.png", 0.16f, 0.8f, 0.5f, 0.3f, 0.14f },
        { "shield", "sprites/unit_shield.png", "sprites/weapon_shield.png", 0.17f, 0.7f, 0.45f, 0.25f, 0.05f },
    };

    [Theory, MemberData(nameof(MeleeUnits))]
    public void A_melee_template_builds_the_objects_its_unit_was_always_built_of(string key, string sheet, string weapon,
        float bodyRadius, float weaponScale, float attackLength, float hitTime, float thrust)
    {
        OpenFirstRun(); // the sheets' clips come with the content
        var reference = new Template(key, root =>
        {
            var unit = UnitParts.AddUnit<MeleeCharacter>(root, sheet, 1f, bodyRadius);
            UnitParts.AddWeapon(unit, weapon, new Vector3(0.06f, 0.02f, 0f), weaponScale, attackLength, hitTime, thrust);
        });
        var catalog = ContentTemplates.Create();
        Assert.True(catalog.TryResolve(key, out var shipped));

        var expected = Describe(reference.Instantiate());
        Assert.Contains("SpriteSheetAnimator", expected); // the description reaches into the components
        Assert.Equal(expected, Describe(shipped.Instantiate()));
        Assert.Equal(key, shipped.Name);
        var kind = catalog.UnitOf(key)!;
        Assert.Equal((sheet, false), (kind.Sheet, kind.Shoots));
        Assert.Equal(UnitSheetEvents.For<MeleeCharacter>().Names.Order(), kind.SheetEvents.Order());
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Every object under <paramref name="root"/> with its transform and every value its
    /// components hold, followed into the plain objects they own; objects and components
    /// are named by their place in the tree, so two builds compare equal when alike.
    /// </summary>
    private static string Describe(GameObject root)
    {
        var text = new StringBuilder();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var obj in root.SelfAndDescendants())
        {
            text.Append($"{PathOf(obj)} active={obj.ActiveSelf} layer={obj.Layer} tag={obj.Tag} ")
                .Append($"at={obj.Transform.LocalPosition} rot={obj.Transform.LocalRotation} scale={obj.Transform.LocalScale}\n");
            foreach (var component in obj.Components)
            {
                text.Append("  ").Append(component.GetType().Name).Append('\n');
                Values(component, text, seen, depth: 2);
            }
        }
        return text.ToString();
    }

    // Counters and slots every new object takes afresh, which say nothing of what was built.
    private static readonly HashSet<string> Volatile =
    [
        "Component.CreationIndex", "Collider2D.<Id>k__BackingField", "Collider2D.WorldIndex", "WorldDrawable._sequence",
    ];

    private static void Values(object owner, StringBuilder text, HashSet<object> seen, int depth)
    {
        if (!seen.Add(owner)) return;
        for (var type = owner.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Volatile.Contains(type.Name + "." + field.Name)) continue;
                text.Append(' ', depth * 2).Append(type.Name).Append('.').Append(field.Name).Append(" = ");
                Value(field.GetValue(owner), text, seen, depth);
            }
        }
    }

    private static void Value(object? value, StringBuilder text, HashSet<object> seen, int depth)
    {
        switch (value)
        {
            case null: text.Append("null\n"); break;
            case GameObject obj: text.Append("object ").Append(PathOf(obj)).Append('\n'); break;
            case Transform transform: text.Append("transform of ").Append(PathOf(transform.GameObject)).Append('\n'); break;
            case Component component: text.Append(component.GetType().Name).Append(" on ").Append(PathOf(component.GameObject)).Append('\n'); break;
            case Scene or Kovrane.Engine.Runtime: text.Append(value.GetType().Name).Append('\n'); break;
            case string or Enum or Vector2 or Vector3 or Vector4 or Quaternion: text.Append(value).Append('\n'); break;
            case IFormattable number when value.GetType().IsPrimitive: text.Append(number.ToString("R", null)).Append('\n'); break;
            case bool or char: text.Append(value).Append('\n'); break;
            case Delegate call:
                text.Append("calls ").Append(call.Method.DeclaringType?.Name).Append('.').Append(call.Method.Name).Append('\n');
                // A lambda's captured values (a pose's thrust) are part of what was built.
                if (call.Target is { } closure && closure.GetType().Name.StartsWith("<>", StringComparison.Ordinal)) Values(closure, text, seen, depth + 1);
                break;
            case IEnumerable items:
                text.Append(value.GetType().Name).Append('\n');
                foreach (var item in items)
                {
                    text.Append(' ', depth * 2 + 2).Append("- ");
                    Value(item, text, seen, depth + 2);
                }
                break;
            default:
                text.Append(value.GetType().Name).Append('\n');
                // Ours, and the pairs and tuples of the standard library (a map's entries).
                if (depth < 12 && (value.GetType().Namespace?.StartsWith("Kovrane", StringComparison.Ordinal) == true
                    || value.GetType() is { IsValueType: true, IsGenericType: true }))
                    Values(value, text, seen, depth + 1);
                break;
        }
    }

    private static string PathOf(GameObject obj) => obj.Parent is { } parent ? PathOf(parent) + "/" + obj.Name : obj.Name;
}
