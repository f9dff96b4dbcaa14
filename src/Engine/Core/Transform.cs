using System.Numerics;

namespace Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object and its place in the hierarchy.
/// World values are cached and recomputed lazily after a change anywhere above.
/// Matrices follow System.Numerics (row vectors: p' = p * M).
/// </summary>
public partial class Transform
{
    private Transform? parent;
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private bool worldDirty = true;
    private bool inverseDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;

    protected internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    // Moves of this transform itself. Its version is the sum of its own and every parent's, so a move counts for
    // everything below it without a walk down the hierarchy (a pose written to a body under a skeleton of sixty bones).
    private int moves;
    private int changeClearedAt;
    private bool changeSet;

    /// <summary>
    /// Grows with every change that may have moved this transform in the world (its own or any parent's); never
    /// goes back, under a new parent too. Costs a walk up to the root.
    /// </summary>
    public int Version
    {
        get
        {
            int v = 0;
            for (var t = this; t != null; t = t.parent) v += t.moves;
            return v;
        }
    }

    /// <summary>True after every change that may move the transform (its own or a parent's); code may clear it.</summary>
    public bool HasChanged
    {
        get => changeSet || Version != changeClearedAt;
        set
        {
            changeSet = value;
            if (!value) changeClearedAt = Version;
        }
    }

    // Bodies, colliders and wheels the physics keeps on this transform, and whether it has been told the transform
    // may have moved since it last looked: the physics takes in only what moved, never scans. The count of them on
    // this transform and below it lets a move tell only the branches that hold some.
    internal int physicsParts;
    internal bool physicsQueued;
    private int physicsBelow;

    internal void AddPhysicsPart()
    {
        physicsParts++;
        for (var t = this; t != null; t = t.parent) t.physicsBelow++;
    }

    internal void RemovePhysicsPart()
    {
        physicsParts--;
        for (var t = this; t != null; t = t.parent) t.physicsBelow--;
    }

    /// <summary>Forgets every part here (the physics world was dropped).</summary>
    internal void ClearPhysicsParts()
    {
        int n = physicsParts;
        if (n == 0) return;
        physicsParts = 0;
        for (var t = this; t != null; t = t.parent) t.physicsBelow -= n;
    }

    // Under another parent the sums above change: the parts below leave the old chain for the new one, and the version
    // is lifted where the new chain counts less, so it still only grows.
    private void LeaveChain(out int versionBefore)
    {
        versionBefore = Version;
        if (physicsBelow != 0)
            for (var t = parent; t != null; t = t.parent) t.physicsBelow -= physicsBelow;
    }

    private void JoinChain(int versionBefore)
    {
        if (physicsBelow != 0)
            for (var t = parent; t != null; t = t.parent) t.physicsBelow += physicsBelow;
        int now = Version;
        if (now <= versionBefore) moves += versionBefore - now + 1;
    }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>The children in sibling order; a live view, do not keep across hierarchy changes.</summary>
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Rotations.NormalizeSafe(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local Euler angles in degrees, each read back in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Rotations.NormalizeSafe(rotation);
        MarkDirty();
    }

    // ---- world pose ----

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return localToWorld.Translation;
        }
        set
        {
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return worldRotation;
        }
        set
        {
            var q = Rotations.NormalizeSafe(value);
            localRotation = parent == null ? q : Rotations.NormalizeSafe(Quaternion.Inverse(parent.Rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>Approximate world scale (the product of the scales above, ignoring skew).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent == null)
        {
            localPosition = position;
            localRotation = Rotations.NormalizeSafe(rotation);
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Rotations.NormalizeSafe(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Rotations.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Rotations.FromToRotation(Vector3.UnitY, value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            if (inverseDirty)
            {
                if (!Matrix4x4.Invert(localToWorld, out worldToLocal)) worldToLocal = InvertTrsSafe();
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    // A zero scale makes the matrix singular; invert without the scale so points still map somewhere sane.
    private Matrix4x4 InvertTrsSafe()
    {
        var m = Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(localToWorld.Translation);
        Matrix4x4.Invert(m, out var inv);
        return inv;
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space (not scaled).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Rotates and scales a vector into world space (not moved).</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    // ---- moves ----

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        Position += relativeTo == Space.World ? translation : TransformDirection(translation);
    }

    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var q = Rotations.Euler(eulerAngles);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) LocalRotation = localRotation * Rotations.AngleAxis(degrees, axis);
        else Rotation = Rotations.AngleAxis(degrees, axis) * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 d = worldPosition - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    // ---- hierarchy ----

    /// <summary>
    /// Moves this transform under a new parent (null for the scene root). With worldPositionStays the world
    /// pose is kept; otherwise the local pose is kept. A parent below this transform is refused.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.IsChildOf(this))
        {
            Log.Error($"Transform: cannot parent '{Name}' under its own child '{newParent.Name}'");
            return;
        }
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        var old = parent;
        LeaveChain(out int before);
        old?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        JoinChain(before);
        if (worldPositionStays)
        {
            if (newParent == null)
            {
                localPosition = worldPos;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(worldPos);
                localRotation = Rotations.NormalizeSafe(Quaternion.Inverse(newParent.Rotation) * worldRot);
                var ps = newParent.LossyScale;
                localScale = new Vector3(
                    ps.X != 0f ? worldScale.X / ps.X : worldScale.X,
                    ps.Y != 0f ? worldScale.Y / ps.Y : worldScale.Y,
                    ps.Z != 0f ? worldScale.Z / ps.Z : worldScale.Z);
            }
        }
        MarkDirty();
        OnParentChanged(old, worldPositionStays);
        SceneObject.OnParentChanged(old?.SceneObject, newParent?.SceneObject);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (parent != null) return parent.children.IndexOf(this);
        return SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }
        var list = parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        SceneObject.OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by name or by a path of names such as "UI/Canvas/Game".</summary>
    public Transform? Find(string path) => Find(path, 0);

    /// <summary>As <see cref="Find(string)"/>, for the part of the path from <paramref name="start"/> on.</summary>
    internal Transform? Find(string path, int start)
    {
        var current = this;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            if (part.Length > 0)
            {
                Transform? next = null;
                foreach (var c in current.children)
                {
                    if (part.SequenceEqual(c.Name.AsSpan()))
                    {
                        next = c;
                        break;
                    }
                }
                if (next == null) return null;
                current = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Depth-first search of all descendants for a name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Slash-separated names from the root to this transform.</summary>
    public string GetPath() => parent == null ? Name : parent.GetPath() + "/" + Name;

    internal void RemoveChildForDestroy(Transform child)
    {
        if (!children.Remove(child) || child.physicsBelow == 0) return;
        for (var t = this; t != null; t = t.parent) t.physicsBelow -= child.physicsBelow;
    }

    internal void DetachFromParentSilently()
    {
        LeaveChain(out int before);
        parent?.children.Remove(this);
        parent = null;
        JoinChain(before);
        MarkDirty();
    }

    // ---- caching ----

    private void MarkDirty()
    {
        CountMove();
        GoStale();
    }

    private void ParentMoved()
    {
        if (physicsParts > 0 && !physicsQueued) PhysicsModule.Active?.QueueMoved(this);
        GoStale();
    }

    // The cached pose goes stale here and below. A clean child needs a clean parent, so below a dirty transform
    // everything is dirty already; the versions below count the move through the sum, and the physics hears of it
    // where it keeps a part (a collider on a child of an animated bone is placed by it).
    private void GoStale()
    {
        if (worldDirty)
        {
            TellPhysicsBelow();
            return;
        }
        worldDirty = true;
        inverseDirty = true;
        OnMoved();
        for (int i = 0; i < children.Count; i++) children[i].ParentMoved();
    }

    // Down only the branches that hold physics parts.
    private void TellPhysicsBelow()
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.physicsBelow == 0) continue;
            if (c.physicsParts > 0 && !c.physicsQueued) PhysicsModule.Active?.QueueMoved(c);
            c.TellPhysicsBelow();
        }
    }

    // A pose writer sets many bones of one tree: each set walking what lies below it costs depth x bones. It sets them
    // quietly and marks each once, the walk stopping at what this write has marked already.
    private static int moveStamp;
    private int markedStamp;

    /// <summary>Starts a batch of quiet local sets: the stamp to hand to <see cref="MarkMovedOnce"/>.</summary>
    internal static int BeginQuietMoves() => ++moveStamp;

    internal void SetLocalPositionQuiet(Vector3 position) => localPosition = position;

    internal void SetLocalRotationQuiet(Quaternion rotation) => localRotation = Rotations.NormalizeSafe(rotation);

    internal void SetLocalScaleQuiet(Vector3 scale) => localScale = scale;

    /// <summary>Marks this transform and everything below it moved, once for the batch of <paramref name="stamp"/>.</summary>
    internal void MarkMovedOnce(int stamp)
    {
        if (markedStamp == stamp) return;
        markedStamp = stamp;
        CountMove();
        if (!worldDirty)
        {
            worldDirty = true;
            inverseDirty = true;
            OnMoved();
        }
        for (int i = 0; i < children.Count; i++) children[i].MarkMovedOnce(stamp);
    }

    // What every move tells: a new version (here and below), and the physics when a collider or body hangs here.
    private void CountMove()
    {
        moves++;
        if (physicsParts > 0 && !physicsQueued) PhysicsModule.Active?.QueueMoved(this);
    }

    /// <summary>Copies layout values a subclass keeps (UI rectangles) onto the transform of a copy.</summary>
    protected internal virtual void CopyLayoutTo(Transform target) { }

    /// <summary>Called when the world pose may have changed; subclasses (UI rectangles) react.</summary>
    protected virtual void OnMoved() { }

    /// <summary>
    /// Called after the parent changed, before the objects' activity is refreshed. worldPositionStays tells
    /// whether the world pose was kept (UI rectangles keep their anchored layout otherwise).
    /// </summary>
    protected virtual void OnParentChanged(Transform? oldParent, bool worldPositionStays) { }

    private void UpdateWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation);
        local.Translation = localPosition;
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = Rotations.NormalizeSafe(parent.Rotation * localRotation);
        }
        worldDirty = false;
        inverseDirty = true;
    }

    public override string ToString() => $"Transform({Name})";
}
