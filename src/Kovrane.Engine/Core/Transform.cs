using System.Numerics;

namespace Kovrane.Engine;

/// <summary>
/// Position, rotation about z (degrees) and scale of an object relative to its parent.
/// World values are derived from the parent chain on every read; a negative x scale
/// mirrors every child.
/// </summary>
public sealed class Transform
{
    private readonly GameObject _owner;

    internal Transform(GameObject owner) => _owner = owner;

    public GameObject GameObject => _owner;
    public Transform? Parent => _owner.Parent?.Transform;

    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            if (_owner.IsUiNode) UI.UiChanges.Touch(); // scale lays out a UI node and all below it
        }
    }
    private Vector3 _localScale = Vector3.One;
    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation { get; set; }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) *
        Matrix4x4.CreateRotationZ(LocalRotation * MathUtil.Deg2Rad) *
        Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorld => Parent is { } p ? LocalMatrix * p.LocalToWorld : LocalMatrix;

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is { } p ? Vector3.Transform(LocalPosition, p.LocalToWorld) : LocalPosition;
        set => LocalPosition = Parent is { } p ? Vector3.Transform(value, p.WorldToLocal) : value;
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get => LocalRotation + (Parent?.Rotation ?? 0f);
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    public Vector3 LossyScale => Parent is { } p ? LocalScale * p.LossyScale : LocalScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>The object's local y axis in world space (its "up").</summary>
    public Vector3 Up
    {
        get { var r = Rotation * MathUtil.Deg2Rad; return new Vector3(-MathF.Sin(r), MathF.Cos(r), 0); }
        set
        {
            if (value.X == 0 && value.Y == 0) return;
            Rotation = MathF.Atan2(-value.X, value.Y) * MathUtil.Rad2Deg;
        }
    }

    public Vector3 Right { get { var r = Rotation * MathUtil.Deg2Rad; return new Vector3(MathF.Cos(r), MathF.Sin(r), 0); } }

    public void SetParent(Transform? parent, bool worldPositionStays = true) =>
        _owner.SetParent(parent?.GameObject, worldPositionStays);

    public int ChildCount => _owner.Children.Count;
    public Transform GetChild(int index) => _owner.Children[index].Transform;
    public void SetAsFirstSibling() => _owner.SetSiblingIndex(0);
    public void SetAsLastSibling() => _owner.SetSiblingIndex(int.MaxValue);
}
