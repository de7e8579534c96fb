/*
 * Stores a local position, rotation and scale and derives the world matrix and rotation from them
 * on demand. The placement setters change only local values, converting world input through the
 * parent, then call MarkDirty; the next world read runs Refresh, which brings the parent chain up
 * to date first. SetParent keeps the child lists, the scene's root list and the active state in
 * step with the hierarchy. A clean transform has clean ancestors, so a dirty one has only dirty
 * descendants, and MarkDirty relies on this.
 */
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public class Transform : Component
{
    /// <summary>
    /// Null for a root, whose place among its siblings is then held by the scene's root list.
    /// </summary>
    internal Transform? parentRaw;
    internal readonly List<Transform> children = new(2);

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    // World matrix cache; a change marks this transform and its descendants dirty.
    Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// Kept beside the matrix because rotation cannot be read back reliably from a matrix that also
    /// carries scale.
    /// </summary>
    Quaternion _worldRotation = Quaternion.Identity;
    bool _dirty = true;
    internal int version;

    /// <summary>Bumped by every transform change anywhere, so systems that cache world boxes know when to look.</summary>
    internal static int changeCount;


    public Transform? parent
    {
        get => parentRaw;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.parentRaw is not null) t = t.parentRaw;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentRaw)) return;
        // Starting at the new parent itself catches self-parenting as well as cycles, and throws
        // before anything has changed.
        for (Transform? p = newParent; p is not null; p = p.parentRaw)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be parented under itself");

        // World values and active state must be read before the links change, since they are
        // derived from the old parent.
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        Vector3 worldScale = lossyScale;
        bool wasActive = gameObjectRaw.activeInHierarchy;

        if (parentRaw is not null) parentRaw.children.Remove(this);
        else SceneManager.RemoveRoot(gameObjectRaw);

        parentRaw = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            if (newParent.gameObjectRaw.isTemplate) gameObjectRaw.isTemplate = true;
            gameObjectRaw.scene = newParent.gameObjectRaw.scene;
        }
        else if (!gameObjectRaw.isTemplate) SceneManager.AddRoot(gameObjectRaw);

        if (worldPositionStays)
        {
            Quaternion parentRot = newParent?.rotation ?? Quaternion.Identity;
            // World rotation is parent * local, so local is inverse(parent) * world.
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRot) * worldRot);
            Vector3 ps = newParent?.lossyScale ?? Vector3.One;
            // Divides per axis: world scale 2 under a parent of scale 4 becomes local 0.5.
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            MarkDirty();
            _localPosition = newParent is null ? worldPos : newParent.InverseTransformPoint(worldPos);
        }
        // Needed on both paths: even with unchanged local values, a new parent changes the world
        // matrix of this transform and its descendants.
        MarkDirty();
        OnParentChanged(worldPositionStays);

        // Moving under an inactive parent, or out of one, changes the effective active state
        // without anyone setting it, so Lifecycle is told only when it differs.
        bool nowActive = gameObjectRaw.activeInHierarchy;
        if (wasActive != nowActive) Lifecycle.HierarchyActiveChanged(gameObjectRaw, nowActive);
    }

    /// <summary>
    /// A parent scale of about zero leaves the value undivided instead of giving infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    public int GetSiblingIndex() => parentRaw?.children.IndexOf(this) ?? SceneManager.RootIndex(gameObjectRaw);

    public void SetSiblingIndex(int index)
    {
        if (parentRaw is null) { SceneManager.SetRootIndex(gameObjectRaw, index); return; }
        var list = parentRaw.children;
        list.Remove(this);
        // The clamp uses the count after removal: with three siblings the last slot is 2, which is
        // where int.MaxValue from SetAsLastSibling lands.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a child path such as "Body/Head".</summary>
    public Transform? Find(string path)
    {
        // Each path part moves one level down to the first child of that name. "Body/Head" tries
        // only the first "Body"; a later sibling also called "Body" is not searched.
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (current is null) return null;
            Transform? next = null;
            foreach (var c in current.children)
                if (c.gameObjectRaw.name == part) { next = c; break; }
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            // A child is tested before its own descendants, and the whole of its branch before the
            // next sibling. The starting transform is not tested.
            if (c.gameObjectRaw.name == name) return c;
            var f = c.FindDeep(name);
            if (f is not null) return f;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (Transform? t = this; t is not null; t = t.parentRaw)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    void MarkDirty()
    {
        // Counted before the early exit, so a change to an already dirty transform is still
        // noticed.
        changeCount++;
        // Descendants of a dirty transform are already dirty, so the walk stops here; their
        // version is not bumped again.
        if (_dirty) { version++; return; }
        _dirty = true;
        version++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        // System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale,
        // then rotation, then translation, and the parent's matrix after that.
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                          Matrix4x4.CreateTranslation(_localPosition);
        if (parentRaw is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes the parent first, recursively up to the root,
            // which keeps the rule that a clean transform has clean ancestors.
            _world = local * parentRaw.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(parentRaw.rotation * _localRotation);
        }
        _dirty = false;
    }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _world; } }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Inverted again on every read; only the forward matrix is cached.
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalizing on each write stops rounding errors from building up over repeated Rotate
        // calls.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            // The parent's inverse matrix turns the world point into the local offset, so the
            // parent's scale counts: 4 units along an axis of a parent with scale 2 is stored as
            // 2.
            _localPosition = parentRaw is null ? value : parentRaw.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            _localRotation = parentRaw is null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(parentRaw.rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            Vector3 s = _localScale;
            // A per-axis product up the chain that ignores rotation, so it does not show the skew
            // a rotated child gets under an unevenly scaled parent.
            for (Transform? p = parentRaw; p is not null; p = p.parentRaw) s *= p._localScale;
            return s;
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 eulerAngles
    {
        get => Engine.Rotation.ToEuler(rotation);
        set => rotation = Engine.Rotation.Euler(value);
    }

    public Vector3 localEulerAngles
    {
        get => Engine.Rotation.ToEuler(_localRotation);
        set => localRotation = Engine.Rotation.Euler(value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(new Vector3(1, 0, 0), rotation);
        // Replaces the whole rotation with the shortest turn from the world axis, so any earlier
        // roll about that axis is lost.
        set => rotation = FromToRotation(new Vector3(1, 0, 0), value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(new Vector3(0, 1, 0), rotation);
        set => rotation = FromToRotation(new Vector3(0, 1, 0), value);
    }

    /// <summary>The +z axis of the object in world space; setting it turns the object to look that way.</summary>
    public Vector3 forward
    {
        get => Vector3.Transform(new Vector3(0, 0, 1), rotation);
        set => rotation = Engine.Rotation.LookRotation(value, new Vector3(0, 1, 0));
    }

    /// <summary>
    /// Gives the shortest rotation that takes one direction to the other; lengths do not matter, as
    /// both are normalized first.
    /// </summary>
    static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            // Opposite directions have a zero cross product, so any perpendicular axis serves for
            // the half turn. When from lies along x, the first cross product vanishes too and y is
            // used instead.
            Vector3 axis = Vector3.Cross(new Vector3(1, 0, 0), from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(new Vector3(0, 1, 0), from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(from, to);
        // The vector (cross, 1 + dot) normalizes to the half-angle quaternion. From x to y: dot 0
        // and cross (0, 0, 1) give (0, 0, 1, 1) / √2, a 90° turn about z.
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>
    /// Multiplying on the right applies the turn first, so it goes about the object's own axes
    /// rather than its parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * Engine.Rotation.Euler(eulerDegrees);

    public void LookAt(Vector3 worldPoint)
    {
        Vector3 d = worldPoint - position;
        // A point within about 0.00001 units gives no usable direction, so the rotation is left
        // alone.
        if (d.LengthSquared() > 1e-10f) forward = d;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Uses rotation only, so length is kept; TransformVector also applies scale, and
    /// TransformPoint adds translation as well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    /// <summary>
    /// Copies the local values without the parent, so the world placement matches only under an
    /// equivalent parent.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    /// <summary>Lets a derived transform (e.g. a rect transform) re-place itself against its new parent.</summary>
    internal virtual void OnParentChanged(bool worldPositionStays) { }

    /// <summary>Copies designer-set data of a derived transform (e.g. a rect transform) onto a clone.</summary>
    internal virtual void CopyExtraFrom(Transform other) { }
}
