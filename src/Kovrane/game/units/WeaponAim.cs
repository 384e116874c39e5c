using System.Numerics;
using Kovrane.Engine;

namespace Kovrane.Game;

/// <summary>How a player unit faces its opponent and turns its weapon to it.</summary>
internal static class WeaponAim
{
    /// <summary>True when the unit's weapon is a turret: a node turned to the target, with its own idle and attack clips.</summary>
    public static bool HasTurret(Character unit) => unit.WeaponAnimator is { WeaponType: WeaponType.Turret };

    /// <summary>While striking or shooting: faces the unit's target and turns a turret weapon straight at it.</summary>
    public static void TrackTarget(Character unit)
    {
        if (unit.TargetCharacter is not { } target) return;
        Face(unit, target.Position);
        if (unit.WeaponTransform is { } weapon && HasTurret(unit))
            weapon.LocalRotation = AimAngle(unit, weapon, target.Position);
    }

    /// <summary>Faces the unit left when the target lies to its left, else right (the sign of its x scale).</summary>
    public static void Face(Character unit, Vector3 target)
    {
        var scale = unit.Transform.LocalScale;
        var x = MathF.Abs(scale.X);
        if (target.X < unit.Transform.Position.X) x = -x;
        if (x != scale.X) unit.Transform.LocalScale = new Vector3(x, scale.Y, scale.Z);
    }

    /// <summary>
    /// The weapon's aim in degrees: the signed angle from straight up to the direction from
    /// the weapon to the target, positive towards the left; mirrored when the unit faces left.
    /// </summary>
    public static float AimAngle(Character unit, Transform weapon, Vector3 target)
    {
        var from = weapon.Position;
        var d = new Vector2(target.X - from.X, target.Y - from.Y);
        var length = d.Length();
        d = length > 1e-5f ? d / length : Vector2.Zero;
        var up = new Vector2(0, 1);
        var lengths = d.Length() * up.Length();
        var angle = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(up, d) / lengths, -1f, 1f)) * (180f / MathF.PI);
        if (up.X * d.Y - up.Y * d.X < 0) angle = -angle;
        if (unit.Transform.LocalScale.X < 0) angle = -angle;
        return angle;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> along the shorter way by a fraction <paramref name="t"/> (0 to 1).</summary>
    public static float Slerp(float from, float to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var delta = ((to - from) % 360f + 540f) % 360f - 180f;
        return from + delta * t;
    }
}
