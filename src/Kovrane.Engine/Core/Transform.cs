using System.Numerics;

namespace Kovrane.Engine;

/// <summary>
/// Position, rotation about z (degrees) and scale of an object relative to its parent;
/// a negative x scale mirrors every child. World values are cached and checked lazily: a
/// change to a local value marks only this transform and counts one change anywhere; a world
/// read after a change checks its chain of parents once (each of them at most once per change)
/// and recomputes only where its own values or its parent's world moved. Moving an object
/// therefore costs the same however many children it carries, and still objects cost nothing
/// to read however deep they sit.
/// </summary>
public sealed class Transform
{
    private readonly GameObject _owner;
    // The parent's transform, kept here: world reads walk up the chain of every drawn sprite
    // each frame, and this spares them a trip through the objects.
    private Transform? _parent;
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;

    // Counts local changes (and reparenting) of every transform. A world cache confirmed at
    // the current count is good without looking further: nothing anywhere has moved since.
    private static long _changes;

    // World cache: right as of _checkedAt; recomputed when the own values changed (_dirty) or
    // the parent's world is not the one it was built from (another parent, or a newer _worldVersion).
    private bool _dirty = true;
    private long _checkedAt = -1;
    private int _worldVersion;
    private Transform? _builtFrom;
    private int _builtFromVersion;
    private Matrix4x4 _localToWorld;
    private float _worldRotation;
    private Vector3 _lossyScale;
    // The inverse of the world matrix, made on first need after each recompute.
    private bool _hasInverse;
    private Matrix4x4 _worldToLocal;

    internal Transform(GameObject owner) => _owner = owner;

    public GameObject GameObject => _owner;
    public Transform? Parent => _parent;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition == value) return; _localPosition = value; MarkStale(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            MarkStale();
            if (_owner.IsUiNode) UI.UiChanges.TouchSubtree(_owner); // scale lays out a UI node and all below it
        }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { if (_localRotation == value) return; _localRotation = value; MarkStale(); }
    }

    /// <summary>
    /// Scale, then rotation about z, then translation. Built entry by entry: each entry is the one
    /// product that scale * rotation * translation gives it, to the bit for finite values, and
    /// "+ 0f" makes its zeros positive as that product's sums do. An unturned object (most of
    /// them) needs no sine or cosine.
    /// </summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            float sin = 0, cos = 1;
            if (_localRotation != 0) (sin, cos) = MathF.SinCos(_localRotation * MathUtil.Deg2Rad);
            var k = _localScale;
            var t = _localPosition;
            return new Matrix4x4(
                k.X * cos + 0f, k.X * sin + 0f, 0, 0,
                k.Y * -sin + 0f, k.Y * cos + 0f, 0, 0,
                0, 0, k.Z + 0f, 0,
                t.X + 0f, t.Y + 0f, t.Z + 0f, 1);
        }
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (!_hasInverse)
            {
                _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                _hasInverse = true;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43); }
        set => LocalPosition = Parent is { } p ? Vector3.Transform(value, p.WorldToLocal) : value;
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    /// <summary>Changes whenever the world values change, so a cache built from them can tell it is still good.</summary>
    internal int WorldVersion { get { Refresh(); return _worldVersion; } }

    /// <summary>The parent changed: world values follow the new chain.</summary>
    internal void OnParentChanged()
    {
        FollowParent();
        MarkStale();
    }

    internal void FollowParent() => _parent = _owner.Parent?.Transform;

    private void MarkStale()
    {
        _dirty = true;
        _changes++;
    }

    private void Refresh()
    {
        if (_checkedAt == _changes) return;
        var p = Parent;
        if (p is not null)
        {
            p.Refresh();
            if (_dirty || !ReferenceEquals(p, _builtFrom) || p._worldVersion != _builtFromVersion) Recompute(p);
        }
        else if (_dirty || _builtFrom is not null) Recompute(null);
        _checkedAt = _changes;
    }

    private void Recompute(Transform? p)
    {
        var local = LocalMatrix;
        if (p is not null)
        {
            _localToWorld = local * p._localToWorld;
            _worldRotation = _localRotation + p._worldRotation;
            _lossyScale = _localScale * p._lossyScale;
            _builtFromVersion = p._worldVersion;
        }
        else
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        _builtFrom = p;
        _dirty = false;
        _hasInverse = false;
        _worldVersion++;
    }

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
