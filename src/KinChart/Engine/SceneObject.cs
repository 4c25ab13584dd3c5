using System.Numerics;

namespace KinChart.Engine;

/// <summary>
/// A node of the scene: a transform (local position, scale, rotation about the view axis), an active flag,
/// a parent with ordered children, and components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];

    // Beside each child whether it is drawn at all (active itself, not culled), so that collecting the drawing of a
    // parent with very many children reads one small array instead of every child object.
    private readonly List<bool> _childDrawn = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _isCulled;

    // Where this object was last seen among its siblings; checked before use and renumbered when stale.
    private int _siblingHint;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    // The frame's walks index these directly: an enumerator through the read-only interface is boxed on every visit.
    internal List<SceneObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    /// <summary>Per child, in the same order: active itself and not culled.</summary>
    internal List<bool> ChildDrawnList => _childDrawn;

    /// <summary>Position relative to the parent, in canvas units; z only orders and is otherwise ignored.</summary>
    public Vector3 LocalPosition { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the view axis in degrees, counter-clockwise as seen on screen.</summary>
    public float LocalRotation { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Left out of the drawing, with its children, while it still steps; set by whoever culls it.</summary>
    public bool IsCulled
    {
        get => _isCulled;
        set
        {
            if (_isCulled != value)
            {
                _isCulled = value;
                Parent?.NoteDrawn(this);
            }
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and in every ancestor.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var node = this; node != null; node = node.Parent)
            {
                if (!node._activeSelf)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    /// <summary>Local to world: scale, then rotate, then translate, then the parent's.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var p = LocalPosition;
            var s = LocalScale;
            if (LocalRotation == 0)
            {
                // Most objects never turn: no trigonometry for them.
                return new Matrix3x2(s.X, 0, 0, s.Y, p.X, p.Y);
            }

            return Matrix3x2.CreateScale(s.X, s.Y)
                * Matrix3x2.CreateRotation(LocalRotation * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(p.X, p.Y);
        }
    }

    public Matrix3x2 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>Position in canvas units.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent is null)
            {
                return LocalPosition;
            }

            var p = Vector2.Transform(new Vector2(LocalPosition.X, LocalPosition.Y), Parent.WorldMatrix);
            return new Vector3(p, LocalPosition.Z + Parent.Position.Z);
        }

        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            Matrix3x2.Invert(Parent.WorldMatrix, out var inverse);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inverse);
            LocalPosition = new Vector3(p, value.Z - Parent.Position.Z);
        }
    }

    /// <summary>Activates or deactivates the object; components below learn of the change once.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        var before = ActiveInHierarchy;
        _activeSelf = active;
        Parent?.NoteDrawn(this);
        if (before != ActiveInHierarchy)
        {
            NotifyActiveChanged(!before);
        }
    }

    /// <summary>Moves the object under another parent (none = the scene root), keeping its local transform.</summary>
    public void SetParent(SceneObject? parent)
    {
        parent ??= Scene.Root;
        if (parent == Parent || parent == this)
        {
            return;
        }

        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("An object cannot be moved under its own descendant.");
            }
        }

        var before = ActiveInHierarchy;
        Parent?.RemoveChild(this);
        Parent = parent;
        parent.AddChild(this, parent._children.Count);
        if (before != ActiveInHierarchy)
        {
            NotifyActiveChanged(!before);
        }
    }

    /// <summary>Places this object at <paramref name="index"/> among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        Parent.RemoveChild(this);
        Parent.AddChild(this, Math.Clamp(index, 0, Parent._children.Count));
    }

    public int SiblingIndex => Parent?.IndexOfChild(this) ?? 0;

    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.Attach(this);
        _components.Add(component);
        Scene.Register(component);
        component.Awake();
        if (ActiveInHierarchy && component.Enabled)
        {
            component.RaiseEnable();
        }

        return component;
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Destroys the object with its children and components; linked animations end with it.</summary>
    public void Destroy()
    {
        if (IsDestroyed || this == Scene.Root)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].Destroy();
        }

        foreach (var c in _components)
        {
            if (wasActive && c.Enabled)
            {
                c.RaiseDisable();
            }

            c.RaiseDestroy();
        }

        IsDestroyed = true;
        Parent?.RemoveChild(this);
        Parent = null;
    }

    private void RemoveChild(SceneObject child)
    {
        var i = IndexOfChild(child);
        if (i >= 0)
        {
            _children.RemoveAt(i);
            _childDrawn.RemoveAt(i);
        }
    }

    private void AddChild(SceneObject child, int index)
    {
        _children.Insert(index, child);
        _childDrawn.Insert(index, child._activeSelf && !child._isCulled);
        child._siblingHint = index;
    }

    // Clearing a large tree removes the newest objects first: the hint finds them without a walk of all the siblings.
    private int IndexOfChild(SceneObject child)
    {
        var hint = child._siblingHint;
        if (hint < _children.Count && _children[hint] == child)
        {
            return hint;
        }

        var i = _children.LastIndexOf(child);
        if (i >= 0)
        {
            // A sibling before it left or came: renumber all at once, so that the next ones are found directly too.
            for (var k = 0; k < _children.Count; k++)
            {
                _children[k]._siblingHint = k;
            }
        }

        return i;
    }

    private void NoteDrawn(SceneObject child)
    {
        var i = IndexOfChild(child);
        if (i >= 0)
        {
            _childDrawn[i] = child._activeSelf && !child._isCulled;
        }
    }

    internal void AttachToRoot(SceneObject root)
    {
        Parent = root;
        root.AddChild(this, root._children.Count);
    }

    private void NotifyActiveChanged(bool nowActive)
    {
        foreach (var c in _components)
        {
            if (c.Enabled)
            {
                if (nowActive)
                {
                    c.RaiseEnable();
                }
                else
                {
                    c.RaiseDisable();
                }
            }
        }

        foreach (var child in _children)
        {
            if (child._activeSelf)
            {
                child.NotifyActiveChanged(nowActive);
            }
        }
    }

    public override string ToString() => Name;
}
