namespace Platform;

/// <summary>
/// A node of the scene graph: a name, a tag, a transform, children and components.
/// A new object goes into the scene being built, else into the active scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;

    public SceneObject(string name = "Object", SceneObject? parent = null)
        : this(Engine.Current, name, parent)
    {
    }

    internal SceneObject(Engine engine, string name, SceneObject? parent)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        if (parent is not null)
        {
            Scene = parent.Scene;
            _parent = parent;
            parent._children.Add(this);
        }
        else
        {
            Scene = engine.Scenes.SceneForNewObjects;
            Scene.AddRoot(this);
        }
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>A free-form layer number, for renderers that sort or filter.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The children as the list itself, for loops that run every frame: a loop over the read-only view boxes its enumerator.</summary>
    internal List<SceneObject> ChildList => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool IsDestroyed { get; internal set; }

    internal bool MarkedForDestruction { get; set; }

    /// <summary>The object's own switch.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Switched on, and every ancestor switched on too.</summary>
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (_parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive != ActiveInHierarchy)
        {
            Engine.Lifecycle.OnHierarchyActivityChanged(this, ActiveInHierarchy);
        }
    }

    internal void SetActiveWithoutHooks(bool active) => _activeSelf = active;

    /// <summary>Moves the object under a new parent (or to the scene root), keeping its world position by default.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent)
        {
            return;
        }
        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
            }
        }
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var worldScale = Transform.LossyScale;
        var wasActive = ActiveInHierarchy;

        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            Scene.RemoveRoot(this);
        }
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            Scene.AddRoot(this);
        }
        Transform.Touch(); // a new parent moves the object in the world
        if (keepWorldPosition)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
            var parentScale = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new System.Numerics.Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }
        if (wasActive != ActiveInHierarchy)
        {
            Engine.Lifecycle.OnHierarchyActivityChanged(this, ActiveInHierarchy);
        }
    }

    /// <summary>Places this object at the given position among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? Scene.RootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int SiblingIndex => (_parent?._children ?? Scene.RootList).IndexOf(this);

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in _children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    internal void DetachFromParentOrScene()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    /// <summary>Keeps this object (moved to the scene root if needed) when scenes load and unload.</summary>
    public void PersistAcrossLoads()
    {
        if (_parent is not null)
        {
            Engine.Log.Warning($"'{Name}' is not a root object; its root is kept across loads instead.");
            Root.PersistAcrossLoads();
            return;
        }
        var persistent = Engine.Scenes.PersistentScene;
        if (Scene == persistent)
        {
            return;
        }
        Scene.RemoveRoot(this);
        persistent.AddRoot(this);
        SetSceneRecursive(persistent);
    }

    public SceneObject Root => _parent?.Root ?? this;

    // ---- components ------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        }
        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>Attaches a component made by the caller (for components that take constructor arguments).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed");
        }
        AttachWithoutHooks(component);
        Engine.Lifecycle.OnComponentAdded(component);
        return component;
    }

    internal void AttachWithoutHooks(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        Engine.Lifecycle.Register(component);
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyedFlag)
            {
                return t;
            }
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyedFlag).OfType<T>().ToList();

    /// <summary>The first matching component on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in SelfAndDescendants(includeInactive))
        {
            if (obj.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SelfAndDescendants(includeInactive).SelectMany(o => o.GetComponents<T>()).ToList();

    /// <summary>The first matching component on this object or one of its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            if (o.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>This object and everything below it, depth first in child order.
    /// Without <paramref name="includeInactive"/> inactive objects and their subtrees are left out.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants(bool includeInactive = true)
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            yield break;
        }
        var stack = new Stack<SceneObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed)
            {
                continue;
            }
            yield return o;
            for (var i = o._children.Count - 1; i >= 0; i--)
            {
                var child = o._children[i];
                if (includeInactive || child._activeSelf)
                {
                    stack.Push(child);
                }
            }
        }
    }

    /// <summary>The first child with the given name, or null.</summary>
    public SceneObject? FindChild(string name) => _children.FirstOrDefault(c => c.Name == name && !c.IsDestroyed);

    // ---- creation and destruction ----------------------------------------

    /// <summary>Copies this object and its whole tree, with components and their field values.</summary>
    public SceneObject Copy(SceneObject? parent = null) => ObjectCopier.Copy(this, parent);

    /// <summary>Destroys the object and its children at the end of the frame, or after a delay in game time.</summary>
    public void Destroy(float delaySeconds = 0) => Engine.Lifecycle.MarkForDestruction(this, delaySeconds);

    /// <summary>Destroys the object and its children at once.</summary>
    public void DestroyNow() => Engine.Lifecycle.DestroyNow(this);

    public override string ToString() => Name;
}
