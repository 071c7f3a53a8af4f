namespace Marivane.Engine.Scene;

/// <summary>A loaded scene: a name, its build index and its root objects.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the build list, or -1 for the engine's own scenes.</summary>
    public int BuildIndex { get; }

    /// <summary>Root objects in creation order.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    /// <summary>Every object of the scene, parents before children.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var root in _roots.ToArray())
            foreach (var go in Walk(root))
                yield return go;
    }

    static IEnumerable<GameObject> Walk(GameObject go)
    {
        yield return go;
        foreach (var child in go.Transform.Children)
            foreach (var d in Walk(child.GameObject))
                yield return d;
    }

    public override string ToString() => Name;
}

/// <summary>
/// The build list of scenes and the active scene. Loading replaces the active scene's
/// objects at the end of the frame; objects marked to survive are kept.
/// </summary>
public sealed class SceneManager
{
    readonly Runtime _runtime;
    readonly List<(string Name, Action<Runtime> Build)> _buildList = new();
    (int Index, string Name)? _pending;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene("Untitled", -1);
        PersistentScene = new Scene("DontDestroyOnLoad", -1);
    }

    /// <summary>The scene new objects are created in.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive scene changes.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Names of the scenes in build order.</summary>
    public IReadOnlyList<string> BuildList => _buildList.Select(b => b.Name).ToList();

    /// <summary>Raised after a scene was loaded and built.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Adds a scene to the build list; its index is its position.</summary>
    public int Register(string name, Action<Runtime> build)
    {
        _buildList.Add((name, build));
        return _buildList.Count - 1;
    }

    /// <summary>Asks for the scene at a build index; it is loaded at the end of the frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene at build index {buildIndex}.");
        _pending = (buildIndex, _buildList[buildIndex].Name);
    }

    /// <summary>Asks for the scene with the name; it is loaded at the end of the frame.</summary>
    public void LoadScene(string name)
    {
        int index = _buildList.FindIndex(b => b.Name == name);
        if (index < 0) throw new ArgumentException($"No scene named '{name}' in the build list.", nameof(name));
        _pending = (index, name);
    }

    /// <summary>Whether a load waits for the end of the frame.</summary>
    public bool HasPendingLoad => _pending != null;

    internal void MoveToPersistent(GameObject go)
    {
        go.Scene.RemoveRoot(go);
        MarkPersistent(go);
        PersistentScene.AddRoot(go);
    }

    static void MarkPersistent(GameObject go)
    {
        go.DontDestroyOnLoad = true;
        go.Scene = go.Runtime.Scenes.PersistentScene;
        foreach (var child in go.Transform.Children) MarkPersistent(child.GameObject);
    }

    /// <summary>Performs a pending load now: destroys the old scene's objects and builds the new one.</summary>
    internal void ProcessPendingLoad()
    {
        while (_pending is { } p)
        {
            _pending = null;
            var old = ActiveScene;
            foreach (var root in old.Roots.ToArray()) _runtime.DestroyImmediate(root);
            ActiveScene = new Scene(p.Name, p.Index);
            _buildList[p.Index].Build(_runtime);
            SceneLoaded?.Invoke(ActiveScene);
        }
    }
}
