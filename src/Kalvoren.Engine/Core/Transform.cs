/*
 * Holds the node tree as parent and child links and turns each transform's local position,
 * rotation and scale into world values. Local values are the only stored truth: world setters
 * convert through the parent and end in a local setter. A change runs down the subtree through
 * MarkDirty, while matrices are rebuilt upwards only when LocalToWorldMatrix is next read.
 * SetParent, TakeOver and DetachFromParent must keep the parent field and the parent's child list
 * in agreement, since the tree is walked in both directions.
 */
using System.Numerics;
using Rot = Kalvoren.Engine.Rotation;

namespace Kalvoren.Engine;

/// <summary>
/// Placement of a node: local position, rotation and scale relative to the parent, with the world
/// pose derived and cached. Every node has exactly one; <see cref="RectTransform"/> replaces it on
/// UI nodes.
/// </summary>
public class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// While this is false, localToWorld matches the local values here and in the ancestors,
    /// because changing an ancestor also marks its descendants.
    /// </summary>
    private bool worldDirty = true;
    internal Transform? parent;
    /// <summary>
    /// List order is sibling order. Code that runs hooks while walking it should take a copy first,
    /// as World does, since a hook may reparent a child.
    /// </summary>
    internal readonly List<Transform> children = new();

    /// <summary>Counts changes of the world pose of this transform or an ancestor (renderers use it).</summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root => parent == null ? this : parent.Root;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rot.EulerAngles(localRotation);
        set => LocalRotation = Rot.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // Vectors are rows here, so factors apply left to right: scale, then rotation,
                // then translation, then the parent's matrix.
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                localToWorld = parent == null ? local : local * parent.LocalToWorldMatrix;
                worldDirty = false;
            }
            return localToWorld;
        }
    }

    /// <summary>
    /// Inverted on each read, not cached. A matrix without an inverse, such as one with a zero
    /// scale on an axis, gives identity, so points then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // With an unrotated parent at x = 10 and scale 2, setting world x = 14 stores local x =
        // (14 - 10) / 2 = 2.
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // Composed from quaternions up the parent chain rather than read from the matrix, so scale
        // does not affect it.
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rot.EulerAngles(Rotation);
        set => Rotation = Rot.Euler(value);
    }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rot.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>
    /// Applies rotation only, so length is kept; TransformVector also applies scale, and
    /// TransformPoint adds position as well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the transform so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        // Target and position closer than about 1e-6 units give no usable direction, so the
        // rotation stays as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rot.LookRotation(dir, up ?? Vector3.UnitY);
    }

    /// <summary>Rotates by Euler angles in degrees, in local space by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var delta = Rot.Euler(eulerDegrees);
        // The right-hand quaternion acts first: delta on the left turns about world axes, delta on
        // the right about the transform's own axes.
        if (worldSpace) Rotation = delta * Rotation;
        else LocalRotation = localRotation * delta;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept,
    /// otherwise the local values are. Activation follows the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // The walk starts at newParent itself, so parenting a transform to itself is refused too;
        // a cycle would make every upward walk endless.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Node.Name}' under its own descendant.");
        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        // The world pose must be read before the links change, because afterwards these getters
        // would go through the new parent.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }
        Node.Reparent(newParent?.Node);
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 becomes local 0.5.
            localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
            localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            MarkDirty();
            Position = pos;
        }
        MarkDirty();
        Node.OnParentChanged();
    }

    /// <summary>
    /// A divisor near zero returns the dividend unchanged, which keeps infinities out of the local
    /// scale.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? Node.RootIndex();

    public void SetSiblingIndex(int index)
    {
        if (parent == null) { Node.SetRootIndex(index); return; }
        parent.children.Remove(this);
        // The index counts positions after removal. With three siblings, two remain, so
        // int.MaxValue clamps to 2 and appends.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        SiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Called when the order of this transform among its siblings changed (UI layouts use it).</summary>
    protected virtual void SiblingOrderChanged() { }

    /// <summary>Finds a direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Dead children are skipped but inactive ones match; the first match in sibling order
            // wins, with no backtracking if a later path part fails.
            foreach (var child in current!.children)
                if (child.Node.Name == part && child.IsAlive) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // A transform counts as a child of itself.
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    /// <summary>Copies placement and hierarchy from the transform this one replaces.</summary>
    internal void TakeOver(Transform old)
    {
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        parent = old.parent;
        if (parent != null)
        {
            var i = parent.children.IndexOf(old);
            // Reusing the old slot keeps the sibling order.
            if (i >= 0) parent.children[i] = this; else parent.children.Add(this);
        }
        children.AddRange(old.children);
        foreach (var c in children) c.parent = this;
        old.children.Clear();
        old.parent = null;
        MarkDirty();
    }

    internal void DetachFromParent()
    {
        // Children stay attached, since World.DestroyNode still walks them afterwards to mark the
        // subtree dead.
        parent?.children.Remove(this);
        parent = null;
    }

    protected void MarkDirty()
    {
        worldDirty = true;
        Version++;
        // Descends even into children already dirty, so that their Version also counts this
        // change.
        foreach (var child in children) child.MarkDirty();
    }
}
