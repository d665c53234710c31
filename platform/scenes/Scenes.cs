namespace Platform;

/// <summary>
/// The build list and the loaded scenes. Loads and unloads are applied at the
/// start of a frame, never in the middle of one: an immediate request takes
/// effect at the start of the next frame; a background request is prepared in
/// the next frame (progress 0.9) and applied in the one after (progress 1, done).
/// </summary>
public sealed class Scenes
{
    private readonly Engine _engine;
    private readonly List<SceneDefinition> _buildList = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<(SceneOperation Op, int Index, LoadMode Mode, bool Background, Scene? Target)> _pending = new();
    private Scene? _building;
    private Scene? _active;

    internal Scenes(Engine engine)
    {
        _engine = engine;
        PersistentScene = new Scene("KeptAcrossLoads", -1) { IsLoaded = true };
    }

    /// <summary>Holds the objects marked to persist across loads.</summary>
    public Scene PersistentScene { get; }

    public IReadOnlyList<SceneDefinition> BuildList => _buildList;

    /// <summary>Loaded scenes in load order, the persistent one last.</summary>
    public IEnumerable<Scene> Loaded => _loaded.Append(PersistentScene);

    /// <summary>How many scenes <see cref="Loaded"/> lists; with <see cref="LoadedAt"/>, a walk that allocates nothing.</summary>
    internal int LoadedCount => _loaded.Count + 1;

    internal Scene LoadedAt(int index) => index < _loaded.Count ? _loaded[index] : PersistentScene;

    public Scene Active => _active ??= CreateUntitled();

    internal Scene SceneForNewObjects => _building ?? Active;

    internal bool HasPending => _pending.Count > 0;

    /// <summary>Adds a scene to the end of the build list and returns its index.</summary>
    public int Register(string name, Action<Scene> build)
    {
        if (_buildList.Any(d => d.Name == name))
        {
            throw new InvalidOperationException($"a scene named '{name}' is already in the build list");
        }
        _buildList.Add(new SceneDefinition(name, build));
        return _buildList.Count - 1;
    }

    public int IndexOf(string name) => _buildList.FindIndex(d => d.Name == name);

    public Scene? GetLoaded(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public void SetActive(Scene scene)
    {
        if (!scene.IsLoaded || scene == PersistentScene)
        {
            throw new InvalidOperationException($"scene '{scene.Name}' cannot be made active");
        }
        _active = scene;
    }

    public SceneOperation Load(string name, LoadMode mode = LoadMode.Single) => Queue(IndexOf(name), name, mode, false);

    public SceneOperation Load(int index, LoadMode mode = LoadMode.Single) => Queue(index, NameAt(index), mode, false);

    public SceneOperation LoadInBackground(string name, LoadMode mode = LoadMode.Single) => Queue(IndexOf(name), name, mode, true);

    public SceneOperation LoadInBackground(int index, LoadMode mode = LoadMode.Single) => Queue(index, NameAt(index), mode, true);

    /// <summary>Unloads a loaded scene in the background.</summary>
    public SceneOperation Unload(Scene scene)
    {
        var op = new SceneOperation(scene.Name, isUnload: true) { Scene = scene };
        _pending.Add((op, scene.BuildIndex, LoadMode.Additive, true, scene));
        return op;
    }

    public SceneOperation Unload(string name)
    {
        var scene = GetLoaded(name);
        if (scene is null)
        {
            _engine.Log.Error($"Scene '{name}' is not loaded and cannot be unloaded.");
            return new SceneOperation(name, isUnload: true);
        }
        return Unload(scene);
    }

    /// <summary>How many loads and unloads wait for the next frame (a host may prepare before the next scene is built).</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Drops a load or unload not applied yet; false when it is done or not pending.</summary>
    public bool Cancel(SceneOperation operation) => _pending.RemoveAll(p => p.Op == operation) > 0;

    private string NameAt(int index) => index >= 0 && index < _buildList.Count ? _buildList[index].Name : $"#{index}";

    private SceneOperation Queue(int index, string name, LoadMode mode, bool background)
    {
        var op = new SceneOperation(name, isUnload: false);
        if (index < 0 || index >= _buildList.Count)
        {
            // Never completes: the caller waiting on it waits, as a missing scene cannot be loaded.
            _engine.Log.Error($"Scene '{name}' is not in the build list and cannot be loaded.");
            return op;
        }
        _pending.Add((op, index, mode, background, null));
        return op;
    }

    /// <summary>Frame phase 1: applies what is due.</summary>
    internal void ApplyPending()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        var due = _pending.ToList();
        _pending.Clear();
        foreach (var entry in due)
        {
            var (op, index, mode, background, target) = entry;
            if (background && op.Stage == 0)
            {
                op.Stage = 1;
                op.Progress = 0.9f;
                _pending.Add(entry);
                continue;
            }
            if (op.IsUnload)
            {
                UnloadNow(target!);
            }
            else
            {
                op.Scene = LoadNow(index, mode);
            }
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

    private Scene LoadNow(int index, LoadMode mode)
    {
        if (mode == LoadMode.Single)
        {
            foreach (var s in _loaded.ToList())
            {
                UnloadNow(s);
            }
        }
        var def = _buildList[index];
        var scene = new Scene(def.Name, index) { IsLoaded = true };
        _loaded.Add(scene);
        if (mode == LoadMode.Single || _active is null || !_active.IsLoaded)
        {
            _active = scene;
        }
        var previous = _building;
        _building = scene;
        try
        {
            def.Build(scene);
        }
        catch (Exception ex)
        {
            _engine.Log.Error($"Building scene '{def.Name}' failed: {ex}");
        }
        finally
        {
            _building = previous;
        }
        _engine.Lifecycle.NotifySceneLoaded(scene);
        return scene;
    }

    private void UnloadNow(Scene scene)
    {
        foreach (var root in scene.Roots.ToList())
        {
            _engine.Lifecycle.DestroyNow(root);
        }
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene)
        {
            _active = _loaded.LastOrDefault();
        }
    }

    private Scene CreateUntitled()
    {
        var scene = new Scene("Untitled", -1) { IsLoaded = true };
        _loaded.Add(scene);
        return scene;
    }
}
