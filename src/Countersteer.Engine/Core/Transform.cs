using System.Collections;
using System.Numerics;

namespace Countersteer.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World values are derived lazily and
/// cached; a change marks the transform and its descendants stale.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform? parentT;
    internal readonly List<Transform> children = new();

    bool dirty = true;
    bool inverseDirty = true;
    Matrix4x4 world = Matrix4x4.Identity;
    Matrix4x4 worldInverse = Matrix4x4.Identity;
    Quaternion worldRot = Quaternion.Identity;

    /// <summary>Set whenever this transform or an ancestor changes; cleared by whoever watches it.</summary>
    public bool hasChanged
    {
        get => changedFlag || Version != versionSeen;
        set { changedFlag = value; versionSeen = Version; }
    }

    bool changedFlag = true;
    long versionSeen;

    /// <summary>Changes on every change of this transform or an ancestor, and never comes back to an earlier value.</summary>
    public int version => (int)Version;

    // A change stamps the transform with the newest tick; its version is the newest stamp on its chain of parents.
    // A clean transform keeps that from its last refresh (an ancestor's change would have marked it dirty); a dirty
    // one looks up its chain. So a change marks only the clean part of the subtree below, not all of it every time.
    static long ticks;
    long stamp = ++ticks;
    long cleanVersion;

    long Version => dirty ? Math.Max(stamp, parentT?.Version ?? 0) : cleanVersion;

    internal void CopyFrom(Transform o)
    {
        localPos = o.localPos;
        localRot = o.localRot;
        localScl = o.localScl;
        parentT = o.parentT;
        if (parentT is not null) parentT.children[parentT.children.IndexOf(o)] = this;
        children.AddRange(o.children);
        foreach (var c in children) c.parentT = this;
        o.children.Clear();
        // The children come from another parent: they may be clean, so mark them whatever this one was.
        dirty = false;
        MarkDirty();
    }

    internal void CopyLocalFrom(Transform o)
    {
        localPos = o.localPos;
        localRot = o.localRot;
        localScl = o.localScl;
        MarkDirty();
    }

    void MarkDirty()
    {
        stamp = ++ticks;
        if (dirty) return;
        dirty = true;
        inverseDirty = true;
        MarkChildren();
    }

    /// <summary>Below a dirty transform everything is dirty already (a refresh cleans the parents first).</summary>
    void MarkChildren()
    {
        var list = children;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.dirty) continue;
            c.dirty = true;
            c.inverseDirty = true;
            c.MarkChildren();
        }
    }

    void Refresh()
    {
        if (!dirty) return;
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentT is null)
        {
            world = local;
            worldRot = localRot;
            cleanVersion = stamp;
        }
        else
        {
            world = local * parentT.localToWorldMatrix;
            worldRot = Quaternion.Normalize(parentT.rotation * localRot);
            cleanVersion = Math.Max(stamp, parentT.cleanVersion);
        }
        dirty = false;
        inverseDirty = true;
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return world; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            if (inverseDirty)
            {
                if (!Matrix4x4.Invert(world, out worldInverse)) worldInverse = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldInverse;
        }
    }

    public Vector3 localPosition
    {
        get => localPos;
        set { if (localPos != value) { localPos = value; MarkDirty(); } }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { value = Quaternion.Normalize(value); if (localRot != value) { localRot = value; MarkDirty(); } }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { if (localScl != value) { localScl = value; MarkDirty(); } }
    }

    public Vector3 localEulerAngles
    {
        get => localRot.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return world.Translation; }
        set => localPosition = parentT is null ? value : parentT.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set => localRotation = parentT is null ? value : Quaternion.Inverse(parentT.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => parentT is null ? localScl : parentT.lossyScale * localScl;

    public Vector3 forward
    {
        get => rotation * Vector3.UnitZ;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.UnitX;
        set => rotation = Quaternion.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.UnitY;
        set => rotation = Quaternion.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        rotation = r;
        position = p;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        localRotation = r;
        localPosition = p;
    }

    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentT is not null) t = t.parentT;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IEnumerator<Transform> GetEnumerator() => children.ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, else the local values are.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent {name} under its own descendant {newParent.name}");
        Vector3 wp = position;
        Quaternion wr = rotation;
        Vector3 ws = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;

        var oldScene = gameObject.scene;
        if (parentT is null) oldScene?.RemoveRoot(gameObject);
        else parentT.children.Remove(this);

        parentT = newParent;
        if (newParent is null)
        {
            if (!gameObject.isTemplate) (oldScene ?? SceneManager.ActiveSceneForCreation).AddRoot(gameObject);
        }
        else
        {
            newParent.children.Add(this);
            if (newParent.gameObject.isTemplate && !gameObject.isTemplate)
            {
                // Joining a template: the subtree leaves the frame and becomes part of what gets copied.
                if (wasActive) Lifecycle.Deactivated(gameObject);
                MarkTemplate(this);
                wasActive = false;
            }
        }
        MarkDirty();
        if (worldPositionStays)
        {
            rotation = wr;
            position = wp;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        if (!gameObject.isTemplate)
        {
            bool isActive = gameObject.activeInHierarchy;
            if (wasActive && !isActive) Lifecycle.Deactivated(gameObject);
            else if (!wasActive && isActive) Lifecycle.Activated(gameObject);
        }
    }

    static void MarkTemplate(Transform t)
    {
        t.gameObject.isTemplate = true;
        t.gameObject.owner = null;
        foreach (var c in t.children) MarkTemplate(c);
    }

    static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Adds a child at the end without changing anything else (used by copying).</summary>
    internal void AttachChildRaw(Transform child)
    {
        child.parentT = this;
        children.Add(child);
        child.MarkDirty();
    }

    internal void DetachRaw()
    {
        // The version must not fall back with the parents it no longer has.
        stamp = Version;
        parentT?.children.Remove(this);
        parentT = null;
    }

    public void DetachChildren()
    {
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.parentT)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex() => parentT?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parentT is null) return;
        parentT.children.Remove(this);
        parentT.children.Insert(Math.Clamp(index, 0, parentT.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by name or by a path "a/b/c" (direct children first at each level).</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in cur!.children)
                if (c.name == part) { next = c; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d is not null) return d;
        }
        return null;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>Rotates a direction into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    /// <summary>Rotates and scales a vector into world space.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 t, Space relativeTo = Space.Self)
    {
        position += relativeTo == Space.Self ? TransformDirection(t) : t;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = localRot * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - position;
        if (d.LengthSquared() > 1e-12f) rotation = Quaternion.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);
}
