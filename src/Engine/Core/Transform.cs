using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Local position, rotation and scale of an entity, its parent and ordered children, and world
/// queries. World matrices are cached and invalidated down the subtree when anything changes.
/// Matrices follow System.Numerics: row vectors, <c>world = local * parentWorld</c>.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Matrix4x4 _worldInverse = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldDirty = true;
    private bool _inverseDirty = true;

    [ThreadStatic]
    private static long t_changeCount;

    internal Transform(Entity entity) => Entity = entity;

    /// <summary>Counts world-pose changes made on this thread, so a system can tell cheaply that nothing moved.</summary>
    public static long ChangeCount => t_changeCount;

    public Entity Entity { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Set whenever the world pose changes (own or a parent's); readers clear it.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>
    /// Told the first time the world pose changes (own or a parent's) after <see cref="ArmWatch"/>;
    /// then silent until armed again. Lets a system keep a list of what moved instead of
    /// comparing every pose it cares about.
    /// </summary>
    internal ITransformWatcher? Watcher;

    internal bool WatchArmed;

    /// <summary>A second watcher with its own arming, for the renderer (the first belongs to physics).</summary>
    internal ITransformWatcher? RenderWatcher;

    internal bool RenderWatchArmed;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
            Invalidate();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            _localRotation = Quaternion.Normalize(Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value);
            Invalidate();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale, exact without rotation skew in the parents (as far as a vector can say).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (_inverseDirty)
            {
                if (!Matrix4x4.Invert(_world, out _worldInverse)) _worldInverse = Matrix4x4.Identity;
                _inverseDirty = false;
            }

            return _worldInverse;
        }
    }

    /// <summary>Sets the world pose; the same as setting <see cref="Position"/> then <see cref="Rotation"/>, with one invalidation of the subtree.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = Parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }

        Invalidate();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        Invalidate();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space (scale does not apply).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector with rotation and scale but no translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles (degrees) about the local axes, or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = MathUtil.LookRotation(dir, up);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other) return true;
        }

        return false;
    }

    public int GetSiblingIndex() => Parent is null ? 0 : Parent._children.IndexOf(this);

    /// <summary>Finds a descendant by a slash-separated name path; inactive entities count.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        var start = 0;
        while (start <= path.Length && current is not null)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            if (part.Length > 0) current = current.FindChild(part);
            if (slash < 0) break;
            start = slash + 1;
        }

        return current;
    }

    private Transform? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var child in _children)
        {
            if (name.SequenceEqual(child.Entity.Name)) return child;
        }

        return null;
    }

    /// <summary>Re-parents; by default the world pose is kept and the local pose recomputed.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot make \"{Entity.Path}\" a child of its own descendant \"{parent.Entity.Path}\".");
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var oldParent = Parent;
        oldParent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            _localPosition = parent is null ? position : parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(parent is null ? rotation : Quaternion.Inverse(parent.Rotation) * rotation);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }

        Invalidate();
        Entity.OnParentChanged(oldParent?.Entity);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Brings the world pose up to date and asks for the next change to be reported. A clean pose
    /// is what makes the report certain: a change above it walks down to it through clean parents.
    /// </summary>
    internal void ArmWatch()
    {
        Refresh();
        WatchArmed = true;
    }

    /// <summary>As <see cref="ArmWatch"/>, for <see cref="RenderWatcher"/>.</summary>
    internal void ArmRenderWatch()
    {
        Refresh();
        RenderWatchArmed = true;
    }

    private void ReportChange()
    {
        WatchArmed = false;
        Watcher?.TransformChanged(this);
    }

    private void ReportRenderChange()
    {
        RenderWatchArmed = false;
        RenderWatcher?.TransformChanged(this);
    }

    private void Invalidate()
    {
        t_changeCount++;
        HasChanged = true;
        if (WatchArmed) ReportChange();
        if (RenderWatchArmed) ReportRenderChange();
        if (_worldDirty && _children.Count == 0) return;
        _worldDirty = true;
        _inverseDirty = true;
        foreach (var child in _children) child.InvalidateFromParent();
    }

    private void InvalidateFromParent()
    {
        HasChanged = true;
        if (WatchArmed) ReportChange();
        if (RenderWatchArmed) ReportRenderChange();
        if (_worldDirty) return;
        _worldDirty = true;
        _inverseDirty = true;
        foreach (var child in _children) child.InvalidateFromParent();
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        if (Parent is null)
        {
            _world = LocalMatrix;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = LocalMatrix * Parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }

        _worldDirty = false;
        _inverseDirty = true;
    }

    internal void CopyLocalPoseFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Invalidate();
    }

    internal List<Transform> ChildList => _children;
}

/// <summary>Receives the world-pose changes of the transforms it watches (see <see cref="Transform.Watcher"/>).</summary>
internal interface ITransformWatcher
{
    void TransformChanged(Transform transform);
}
