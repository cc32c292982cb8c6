using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// A shape that takes part in physics. Without a Rigidbody on its object or a parent it is static; with
/// one it is part of that body. A trigger collider has no collision response and reports overlaps instead.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;

    internal int EntityId;
    internal bool Registered;
    /// <summary>The body the shapes belong to; null for a static collider.</summary>
    internal Rigidbody? Owner;
    /// <summary>The Jitter body of a static collider.</summary>
    internal JBody? StaticBody;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal bool ShapesDirty = true;
    internal int SyncedVersion = int.MinValue;
    // Pose (relative to the owning body frame, or world for a static collider) the shapes were built for.
    internal Vector3 BuiltPosition, BuiltScale;
    internal Quaternion BuiltRotation;

    internal static PhysicsWorld World => Runtime.Current.Physics;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; MarkShapesDirty(); }
    }

    /// <summary>The body this collider is part of, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (Registered) { World.EnsureTopology(); return Owner; }
            return GetComponentInParent<Rigidbody>();
        }
    }

    /// <summary>World-space box around the collider.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The point on the collider closest to <paramref name="position"/> (approximated by its bounds).</summary>
    public virtual Vector3 ClosestPointOnBounds(Vector3 position) { var b = Bounds; return Vector3.Clamp(position, b.Min, b.Max); }

    protected void MarkShapesDirty()
    {
        ShapesDirty = true;
        if (Registered) World.MarkTopologyDirty();
    }

    protected internal override void OnEnableInternal() => World.AddCollider(this);
    protected internal override void OnDisableInternal() => World.RemoveCollider(this);

    /// <summary>Whether the collider is made of Jitter shapes (a wheel is not).</summary>
    internal virtual bool UsesShapes => true;

    /// <summary>
    /// Creates the collider's shapes for a body frame in which the collider's own transform sits at
    /// <paramref name="position"/>/<paramref name="rotation"/> with world scale <paramref name="scale"/>.
    /// </summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale);

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>A convex shape of a collider; knows its collider for contact and trigger reports.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;

    public ColliderShape(Collider collider, RigidBodyShape shape, Vector3 translation, Quaternion rotation)
        : base(shape, translation.ToJ(), JMatrix.CreateFromQuaternion(rotation.ToJ()))
    {
        Collider = collider;
    }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class ColliderTriangle : TriangleShape
{
    public readonly Collider Collider;

    public ColliderTriangle(Collider collider, TriangleMesh mesh, int index) : base(mesh, index)
    {
        Collider = collider;
    }
}

/// <summary>A box: <see cref="Center"/> and <see cref="Size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; MarkShapesDirty(); } }
    public Vector3 Size { get => _size; set { _size = value; MarkShapesDirty(); } }

    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var c = Vector3.Transform(_center, m);
            var h = _size * 0.5f;
            // Extent of a transformed box: sum of the absolute axis contributions.
            var ax = Vector3.Abs(new Vector3(m.M11, m.M12, m.M13) * h.X);
            var ay = Vector3.Abs(new Vector3(m.M21, m.M22, m.M23) * h.Y);
            var az = Vector3.Abs(new Vector3(m.M31, m.M32, m.M33) * h.Z);
            return new Bounds(c, (ax + ay + az) * 2f);
        }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var size = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-4f));
        var center = position + Vector3.Transform(_center * scale, rotation);
        into.Add(new ColliderShape(this, new BoxShape(size.ToJ()), center, rotation));
    }
}

/// <summary>A sphere; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; MarkShapesDirty(); } }
    public float Radius { get => _radius; set { _radius = value; MarkShapesDirty(); } }

    internal float WorldRadius(Vector3 scale) =>
        MathF.Max(1e-4f, MathF.Abs(_radius) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));

    public override Bounds Bounds
    {
        get
        {
            var c = Transform.TransformPoint(_center);
            float r = WorldRadius(Transform.LossyScale);
            return new Bounds(c, new Vector3(2f * r));
        }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var center = position + Vector3.Transform(_center * scale, rotation);
        into.Add(new ColliderShape(this, new SphereShape(WorldRadius(scale)), center, rotation));
    }
}

/// <summary>
/// A capsule along one local axis (<see cref="Direction"/>: 0 = X, 1 = Y, 2 = Z); <see cref="Height"/>
/// includes both caps.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; MarkShapesDirty(); } }
    public float Radius { get => _radius; set { _radius = value; MarkShapesDirty(); } }
    public float Height { get => _height; set { _height = value; MarkShapesDirty(); } }
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); MarkShapesDirty(); } }

    private (float radius, float halfSegment, Vector3 axis) Dimensions(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        (float along, float across, Vector3 axis) = _direction switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z), Vector3.UnitX),
            2 => (s.Z, MathF.Max(s.X, s.Y), Vector3.UnitZ),
            _ => (s.Y, MathF.Max(s.X, s.Z), Vector3.UnitY),
        };
        float r = MathF.Max(1e-4f, MathF.Abs(_radius) * across);
        float half = MathF.Max(0f, MathF.Abs(_height) * along * 0.5f - r);
        return (r, half, axis);
    }

    public override Bounds Bounds
    {
        get
        {
            var (r, half, axis) = Dimensions(Transform.LossyScale);
            var c = Transform.TransformPoint(_center);
            var a = Vector3.Transform(axis, Transform.Rotation) * half;
            var b = new Bounds(c + a, new Vector3(2f * r));
            b.Encapsulate(new Bounds(c - a, new Vector3(2f * r)));
            return b;
        }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var (r, half, _) = Dimensions(scale);
        var center = position + Vector3.Transform(_center * scale, rotation);
        // Jitter's capsule lies along Y.
        var toAxis = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        into.Add(new ColliderShape(this, new CapsuleShape(r, 2f * half), center, rotation * toAxis));
    }
}

/// <summary>
/// A triangle mesh (vertices in the object's local space, three indices per triangle). Meant for static
/// geometry such as ground and walls; it adds no mass to a body it is attached to.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Sets the triangles; indices come in threes, each naming a vertex.</summary>
    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the {vertices.Length} vertices");
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        MarkShapesDirty();
    }

    public override Bounds Bounds
    {
        get
        {
            if (_vertices.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorldMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in _vertices)
            {
                var w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (_indices.Length == 0) return;
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++)
            verts[i] = (position + Vector3.Transform(_vertices[i] * scale, rotation)).ToJ();
        var mesh = new TriangleMesh(verts, _indices, true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new ColliderTriangle(this, mesh, i));
    }
}
