using System.Numerics;

namespace Zundle.Platform;

/// <summary>
/// Position, rotation (degrees about the view axis) and scale of an object relative to its parent.
/// A negative horizontal scale mirrors the object and its children.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;

    /// <summary>Made by <see cref="GameObject"/> itself; derived transforms (interface rectangles) come through its factory overload.</summary>
    protected internal Transform(GameObject owner) { GameObject = owner; Awoken = true; Started = true; }

    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped on every change of this transform or an ancestor's, so caches can tell.</summary>
    public int Version { get; private set; }

    /// <summary>Position in the parent's coordinates; interface rectangles derive it from their anchors.</summary>
    public virtual Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float LocalRotation { get => _localRotation; set { _localRotation = value; Touch(); } }

    /// <summary>The matrix from local 2D coordinates to the parent's.</summary>
    public virtual Matrix3x2 LocalMatrix
    {
        get
        {
            var p = LocalPosition;
            return Matrix3x2.CreateScale(_localScale.X, _localScale.Y) *
                   Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f) *
                   Matrix3x2.CreateTranslation(p.X, p.Y);
        }
    }

    /// <summary>The matrix from local 2D coordinates to world coordinates.</summary>
    public Matrix3x2 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>World position (z is carried through unchanged from the local value plus the parents').</summary>
    public Vector3 Position
    {
        get
        {
            var local = LocalPosition;
            if (Parent is null) return local;
            var p = Vector2.Transform(new Vector2(local.X, local.Y), Parent.WorldMatrix);
            return new Vector3(p, local.Z + Parent.Position.Z);
        }
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p, value.Z - Parent.Position.Z);
        }
    }

    /// <summary>Product of the scales up the hierarchy (ignores rotation, as the game rotates little).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>World rotation in degrees.</summary>
    public float Rotation => Parent is null ? _localRotation : _localRotation + Parent.Rotation;

    /// <summary>Moves this transform under <paramref name="parent"/> (or to the root), at the end of its siblings.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        var world = Position;
        var wasActive = GameObject.ActiveInHierarchy;
        var engine = GameObject.Engine;
        if (Parent is null) engine.Scenes.RemoveRoot(GameObject);
        else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) engine.Scenes.AddRoot(GameObject);
        else { parent._children.Add(this); engine.Scenes.AssignScene(GameObject, parent.GameObject.Scene); }
        if (worldPositionStays) Position = world; else Touch();
        var nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive) engine.Scenes.OnActiveChanged(GameObject, nowActive);
    }

    /// <summary>Index among the parent's children (or among the scene's roots); later siblings draw on top.</summary>
    public int GetSiblingIndex() => Parent is null ? GameObject.Engine.Scenes.RootIndex(GameObject) : Parent._children.IndexOf(this);

    /// <summary>Moves this transform to the end of its siblings, so it draws above them.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null) { GameObject.Engine.Scenes.MoveRootToEnd(GameObject); return; }
        Parent._children.Remove(this);
        Parent._children.Add(this);
        Touch();
    }

    public void SetAsFirstSibling()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(0, this);
        Touch();
    }

    /// <summary>Direct child by name, or null.</summary>
    public Transform? Find(string name) => _children.FirstOrDefault(c => c.GameObject.Name == name && !c.IsDestroyed);

    /// <summary>Descendant by name, depth first, or null.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.IsDestroyed) continue;
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    internal void DetachForDestroy()
    {
        if (Parent is not null) Parent._children.Remove(this);
    }

    protected void Touch()
    {
        Version++;
        foreach (var c in _children) c.Touch();
    }
}
