namespace Marivane.Engine.Scene;

/// <summary>
/// A named object of the scene: an active flag, a transform with parent and children, and
/// the components attached to it.
/// </summary>
public sealed class GameObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;

    /// <summary>Creates a root object in the runtime's active scene.</summary>
    public GameObject(Runtime runtime, string name = "GameObject", Transform? parent = null)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        Scene = runtime.Scenes.ActiveScene;
        if (parent != null)
        {
            Scene = parent.GameObject.Scene;
            Transform.SetParent(parent, false);
        }
        else Scene.AddRoot(this);
    }

    /// <summary>The engine this object lives in.</summary>
    public Runtime Runtime { get; }

    /// <summary>The object's name (scripts and lookups use it).</summary>
    public string Name { get; set; }

    /// <summary>The transform (always present).</summary>
    public Transform Transform { get; }

    /// <summary>The scene that holds this object.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>A free-form tag.</summary>
    public string Tag { get; set; } = "";

    /// <summary>Whether this object's own flag is on.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether this object and all of its parents are active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true) && !IsDestroyed;

    /// <summary>Set once <see cref="Destroy(GameObject)"/> was called on it or a parent.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the object survives scene changes.</summary>
    public bool DontDestroyOnLoad { get; internal set; }

    /// <summary>Components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Creates a child object.</summary>
    public GameObject CreateChild(string name) => new(Runtime, name, Transform);

    /// <summary>Turns the object on or off; components get enable / disable callbacks.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        if (wasActive != ActiveInHierarchy) PropagateActivation(ActiveInHierarchy);
    }

    internal void OnParentChanged()
    {
        if (Transform.Parent != null)
        {
            if (Transform.Parent.GameObject.Scene != Scene || Scene.Roots.Contains(this))
            {
                Scene.RemoveRoot(this);
                SetSceneRecursive(Transform.Parent.GameObject.Scene);
            }
        }
        else if (!Scene.Roots.Contains(this))
        {
            Scene.AddRoot(this);
        }
        // Re-parenting under an inactive parent deactivates components (and the reverse).
        // Walked as collected: an Awake or OnEnable run here may add components or children.
        var walk = Runtime.WalkComponents;
        int start = walk.Count;
        CollectHierarchyComponents(walk);
        RefreshAll(walk, start);
    }

    void CollectHierarchyComponents(List<Component> into)
    {
        into.AddRange(_components);
        foreach (var child in Transform.Children) child.GameObject.CollectHierarchyComponents(into);
    }

    // Refreshes walk[start..] and drops them from the walk; nested walks push and pop above.
    static void RefreshAll(List<Component> walk, int start)
    {
        int end = walk.Count;
        try
        {
            for (int i = start; i < end; i++) walk[i].RefreshEnabledState();
        }
        finally { walk.RemoveRange(start, walk.Count - start); }
    }

    void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.SetSceneRecursive(scene);
    }

    internal int RootIndex() => Scene.IndexOfRoot(this);

    // Each list is walked as it was when the walk reached it: a callback may add, move or
    // reorder components and children meanwhile; objects switched off on the way are skipped.
    void PropagateActivation(bool active)
    {
        if (active)
        {
            RefreshOwnComponents();
            PropagateToChildren(true);
        }
        else
        {
            PropagateToChildren(false);
            RefreshOwnComponents();
        }
    }

    void RefreshOwnComponents()
    {
        var walk = Runtime.WalkComponents;
        int start = walk.Count;
        walk.AddRange(_components);
        RefreshAll(walk, start);
    }

    void PropagateToChildren(bool active)
    {
        var walk = Runtime.WalkChildren;
        int start = walk.Count;
        walk.AddRange(Transform.Children);
        int end = walk.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var child = walk[i].GameObject;
                if (child._activeSelf) child.PropagateActivation(active);
            }
        }
        finally { walk.RemoveRange(start, walk.Count - start); }
    }

    /// <summary>Attaches a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component instance created by the caller.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (component.GameObjectOrNull != null) throw new InvalidOperationException("The component is already attached.");
        component.Attach(this);
        _components.Add(component);
        Runtime.Register(component);
        component.RefreshEnabledState();
        return component;
    }

    /// <summary>The first component of the type, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>Every component of the type on this object.</summary>
    public List<T> GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>().ToList();

    /// <summary>The first component of the type on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on this object and its descendants.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectComponents(list, includeInactive);
    }

    /// <summary>Path of names from the root object joined by "/".</summary>
    public string Path => Transform.Parent == null ? Name : Transform.Parent.GameObject.Path + "/" + Name;

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Destroys the object, its children and their components at the end of the frame.</summary>
    public static void Destroy(GameObject? obj) => obj?.Runtime.QueueDestroy(obj);

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? component) => component?.GameObject.Runtime.QueueDestroy(component);

    /// <summary>Keeps the object (moved to the root) through scene changes.</summary>
    public static void MarkDontDestroyOnLoad(GameObject obj)
    {
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null, true);
        obj.Runtime.Scenes.MoveToPersistent(obj);
    }

    public override string ToString() => Name;
}
