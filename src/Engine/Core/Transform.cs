/*
 * Places objects in a tree and turns local position, rotation and scale into world values. Setters
 * write local fields and end in MarkDirty, which flags the transform and its descendants; the next
 * world read runs UpdateWorld, which asks the parent first and so refreshes stale ancestors. World
 * setters go the other way, converting through the parent into local values. Code that writes a
 * local field directly must call MarkDirty afterwards, or readers keep getting the old pose.
 */
using System.Numerics;

namespace Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World values are cached and
/// recomputed only after a change somewhere up the chain.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// The order here is the sibling order, and an entry must agree with the child's _parent;
    /// SetParent changes both together.
    /// </summary>
    internal readonly List<Transform> ChildList = new();

    /// <summary>
    /// Both caches hold only while _worldDirty is false. The rotation is kept apart because the
    /// matrix also carries scale.
    /// </summary>
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldDirty = true;

    /// <summary>Increases whenever this transform's world pose may have changed; renderers and physics compare it.</summary>
    public int Version { get; private set; }

    /// <summary>Set on any change; the game may clear it to watch for the next one.</summary>
    public bool HasChanged { get; set; } = true;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public IReadOnlyList<Transform> Children => ChildList;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized because a quaternion of another length would distort the matrix, and repeated
        // Rotate calls drift away from length one.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return _localToWorld.Translation; }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>Approximate world scale (exact without skewed parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies local scales per axis up the chain, ignoring rotation: 2 under a parent
            // of 3 gives 6.
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>
    /// Writes both fields before a single MarkDirty, so Version rises by one, not by two as with
    /// the separate setters.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value);
    }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorldMatrix { get { UpdateWorld(); return _localToWorld; } }
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    /// <summary>
    /// With worldPositionStays the local values are recomputed to hold the world pose; without it
    /// they stay as they are and the object moves into the new parent's frame. Passing the present
    /// parent does nothing, so sibling order is kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Checked before anything changes; a cycle would make the walks up _parent, such as Root,
        // endless.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant");
        bool wasActive = GameObject.ActiveInHierarchy;
        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        // Read while _parent is still the old one, since these getters resolve through it.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }
        _parent?.ChildList.Remove(this);
        _parent = parent;
        parent?.ChildList.Add(this);
        if (worldPositionStays)
        {
            if (parent == null)
            {
                _localPosition = pos; _localRotation = rot; _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                // World scale 6 under a parent of scale 3 becomes local scale 2.
                _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }
        if (parent != null && parent.GameObject.OwnerScene != GameObject.OwnerScene)
            GameObject.OwnerScene = parent.GameObject.OwnerScene;
        MarkDirty();
        OnParentChanged();
        // Moving under or out of an inactive parent can switch the object on or off; the registry
        // is told only when that happened.
        bool nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive) Runtime.Current.Objects.OnHierarchyActivationChanged(GameObject, nowActive);
    }

    /// <summary>
    /// A parent axis scaled to about zero can't be divided out, so the world scale is used as the
    /// local one.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>Hook for specialised transforms (UI rectangles) that depend on the parent.</summary>
    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex() => _parent?.ChildList.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent.ChildList;
        list.Remove(this);
        // Clamped after the removal, when the list is one shorter: with three children
        // int.MaxValue becomes 2, the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        MarkDirty();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Child by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child of that name is taken with no way back: given two children named A,
            // only the second holding B, the path A/B gives null.
            foreach (var c in cur!.ChildList)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>
    /// A Self delta is rotated but not scaled, so (0, 0, 1) moves one world unit even under a
    /// scaled parent.
    /// </summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Quat.Euler(eulerDegrees);
        // In a quaternion product the right factor applies first, so q on the right turns about
        // the object's own axes and q on the left about the world's.
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quat.AngleAxis(degrees, axis);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        // Swings the offset from the point, then turns the object by the same q: from (1, 0, 0),
        // 180 degrees about Y through the origin ends at (-1, 0, 0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        // Closer than a millionth of a unit there is no usable direction, so the rotation stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    internal void MarkDirty()
    {
        // Descendants of a dirty transform are already dirty, since refreshing one refreshes its
        // ancestors too, so the walk down is skipped and only this Version rises.
        if (_worldDirty) { Version++; HasChanged = true; return; }
        MarkDirtyRecursive();
    }

    private void MarkDirtyRecursive()
    {
        _worldDirty = true;
        HasChanged = true;
        Version++;
        foreach (var c in ChildList) c.MarkDirtyRecursive();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        // Vectors multiply from the left here, so the order reads scale, rotate, translate, then
        // the parent's matrix.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }
}
