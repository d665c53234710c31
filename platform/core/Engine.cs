namespace Platform;

/// <summary>
/// The runtime: scenes, components, stepped tasks, delayed calls and the
/// services the app reaches (time, log, preferences, resources, HTTP, input,
/// screen, device facts, random numbers) and the state the app keeps on it.
/// One engine is current per flow of control (a thread, or an async flow that
/// started on it); objects created without naming an engine join the current
/// one, so tests on different threads each see their own engine.
/// </summary>
/// <remarks>
/// <para>One frame (<see cref="RunFrame"/>) runs in this fixed order:</para>
/// <list type="number">
/// <item>apply pending scene loads and unloads (building a scene runs the
///   Created/Enabled hooks of its objects, then every live component hears
///   AfterSceneLoaded);</item>
/// <item>BeforeFirstFrame() for components enabled since the last frame;</item>
/// <item>fixed physics steps (<see cref="PhysicsWorld"/>): as many steps of
///   1/50 s of scaled time as fell due, capped per frame; after each step
///   transforms follow their bodies and the step's contacts are dispatched
///   (sensor entered/left, collisions), never from inside the step;</item>
/// <item>EveryFrame() on active, enabled components, in creation order;</item>
/// <item>resume stepped tasks whose wait holds (next frame, seconds, real
///   seconds, condition, background work done, another task done);</item>
/// <item>delayed calls by method name that fell due;</item>
/// <item>draw (window host only);</item>
/// <item>resume tasks waiting for the end of the frame;</item>
/// <item>destroy what was marked for destruction; save changed preferences.</item>
/// </list>
/// <para>Created() and Enabled() never wait for a frame: they run inside the
/// call that creates, copies, attaches or activates. A component whose object
/// is inactive in the hierarchy is created at the object's first activation.
/// Deactivating an object (or an ancestor) fires Disabled() and ends the
/// stepped tasks of its components. Destroying fires Disabled() on live
/// components, then Destroyed() on every component that was created.</para>
/// </remarks>
public sealed class Engine : IDisposable
{
    // The one process-wide field of the runtime: which engine each flow of
    // control is working on. Work started from a flow (Task.Run, awaits)
    // inherits its engine.
    private static readonly AsyncLocal<Engine?> CurrentInFlow = new();
    private readonly List<ISettlingWork> _background = new();

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Clock = options.Clock ?? new StopwatchClock();
        Log = new Log();
        foreach (var sink in options.LogSinks)
        {
            Log.AddSink(sink);
        }
        DataFolder = Platform.DataFolder.Resolve(options.DataFolder);
        CanSave = Platform.DataFolder.CanWrite(DataFolder);
        if (CanSave && options.LogFileName is { } logFile)
        {
            Log.AddSink(new FileLogSink(Path.Combine(DataFolder, logFile)));
        }
        if (CanSave)
        {
            Leftovers.Sweep(DataFolder, DateTime.UtcNow, Log);
        }
        else
        {
            Log.Error($"The data folder {DataFolder} cannot be written: nothing is saved in this run.");
        }
        Time = new FrameTime();
        Scenes = new Scenes(this);
        Lifecycle = new Lifecycle(this);
        Tasks = new SteppedTaskRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Preferences = new Preferences(Path.Combine(DataFolder, "preferences.json"), Log);
        Resources = new Resources(options.ResourceFolder ?? Path.Combine(AppContext.BaseDirectory, "resources"), Log);
        Device = new Device();
        Random = options.RandomSeed is { } seed ? new RandomSource(seed) : new RandomSource();
        Http = new HttpService(this, options.PinnedCertificates);
        Input = new InputState();
        Screen = new ScreenState();
        Physics = new PhysicsWorld(this);
        Services = new HostServices();
        Services.Set<IAddressOpener>(new RecordingAddressOpener());
        Services.Set<IScreenCapture>(new NoScreenCapture());
        Services.Set<IPictureCodec>(new PlainPictureCodec());
        Services.Set<ICredentialStore>(new MemoryCredentialStore());
        Services.Set<ILocationService>(new FixedLocation(LocationSettings.Default, Clock));
        Services.Set<IVideoDecoder>(new ClockVideoDecoder());
        Services.Set<ISoundDecoder>(new NoSoundDecoder());
        Services.Set<IAudioDevice>(new SilentAudioDevice());
        Audio = new AudioMixer(this);
        Time.BeginStart(Clock.Now);
        CurrentInFlow.Value = this;
    }

    /// <summary>The engine new objects join when none is named.</summary>
    public static Engine Current => CurrentInFlow.Value ?? throw new InvalidOperationException("No engine is running; create an Engine or a HeadlessHost first.");

    public static bool HasCurrent => CurrentInFlow.Value is not null;

    public IClock Clock { get; }

    public FrameTime Time { get; }

    public Log Log { get; }

    public Scenes Scenes { get; }

    public Preferences Preferences { get; }

    public Resources Resources { get; }

    public Device Device { get; }

    public RandomSource Random { get; }

    public HttpService Http { get; }

    public InputState Input { get; }

    public ScreenState Screen { get; }

    /// <summary>2D bodies, shapes and their contacts, stepped at a fixed rate each frame.</summary>
    public PhysicsWorld Physics { get; }
    /// <summary>Mixes every sound that plays (players, video sound) and keeps the samples for the spectrum.</summary>
    public AudioMixer Audio { get; }

    /// <summary>What the host provides (address opener, screen capture, ...); headless defaults until a host replaces them.</summary>
    public HostServices Services { get; }

    /// <summary>The state kept for the code running on this engine, one object per type (see <see cref="State{T}"/>).</summary>
    public StateStore Store { get; } = new();

    /// <summary>This engine's one <typeparamref name="T"/>: made on first use, gone with the engine.</summary>
    public T State<T>() where T : class, new() => Store.Get<T>();

    /// <summary>The per-user folder where the app keeps its files.</summary>
    public string DataFolder { get; }

    /// <summary>Whether files could be written in <see cref="DataFolder"/> when the engine started.</summary>
    public bool CanSave { get; }

    internal Lifecycle Lifecycle { get; }

    internal SteppedTaskRunner Tasks { get; }

    internal DelayedCalls DelayedCalls { get; }

    public bool IsStopped { get; private set; }

    /// <summary>Makes this engine the current one (for hosts that run more than one).</summary>
    public void MakeCurrent() => CurrentInFlow.Value = this;

    /// <summary>Runs one frame; <paramref name="draw"/> is the window host's drawing step.</summary>
    public void RunFrame(Action? draw = null)
    {
        if (IsStopped)
        {
            throw new InvalidOperationException("The engine has stopped.");
        }
        CurrentInFlow.Value = this;
        Time.BeginFrame(Clock.Now);
        Scenes.ApplyPending();                 // 1
        Lifecycle.RunBeforeFirstFrame();       // 2
        Physics.RunFrame(Time.DeltaTime);      // 3
        Lifecycle.RunEveryFrame();             // 4
        Tasks.ResumeWaiting();                 // 5
        DelayedCalls.RunDue();                 // 6
        draw?.Invoke();                        // 7
        Tasks.ResumeEndOfFrame();              // 8
        Lifecycle.DestroyMarked();             // 9
        Preferences.SaveIfChanged();
        Http.SaveCookiesIfChanged();
        Input.EndFrame();
    }

    // ---- background work ---------------------------------------------------

    /// <summary>Remembers work that completes on its own (a transfer), so a headless host can wait for it between frames.</summary>
    public void TrackBackgroundWork(ISettlingWork work)
    {
        lock (_background)
        {
            if (!_background.Contains(work))
            {
                _background.Add(work);
            }
        }
    }

    /// <summary>Whether some tracked background work has not finished yet.</summary>
    public bool HasPendingBackgroundWork
    {
        get
        {
            lock (_background)
            {
                _background.RemoveAll(w => w.IsDone);
                return _background.Count > 0;
            }
        }
    }

    internal IReadOnlyList<ISettlingWork> PendingBackgroundWork()
    {
        lock (_background)
        {
            _background.RemoveAll(w => w.IsDone);
            return _background.ToList();
        }
    }

    // ---- finding -------------------------------------------------------------

    // The searches below walk the trees with index loops: they run every
    // frame (widgets, layouts, shared instances), so they allocate nothing
    // beyond the list they fill.

    /// <summary>The first component of the type in the loaded scenes (active objects and enabled components only, unless told otherwise).</summary>
    public T? Find<T>(bool includeInactive = false) where T : class
    {
        for (var s = 0; s < Scenes.LoadedCount; s++)
        {
            var roots = Scenes.LoadedAt(s).RootList;
            for (var i = 0; i < roots.Count; i++)
            {
                if (FindIn<T>(roots[i], includeInactive) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class => FindAll(new List<T>(), includeInactive);

    /// <summary>As <see cref="FindAll{T}(bool)"/>, into a list of the caller's (emptied first), in tree order.</summary>
    public List<T> FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        for (var s = 0; s < Scenes.LoadedCount; s++)
        {
            var roots = Scenes.LoadedAt(s).RootList;
            for (var i = 0; i < roots.Count; i++)
            {
                CollectIn(roots[i], includeInactive, into);
            }
        }
        return into;
    }

    private static T? FindIn<T>(SceneObject obj, bool includeInactive) where T : class
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveSelf))
        {
            return null;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T t && !c.IsDestroyedFlag && (includeInactive || c.IsEnabled))
            {
                return t;
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FindIn<T>(children[i], includeInactive) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static void CollectIn<T>(SceneObject obj, bool includeInactive, List<T> into) where T : class
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveSelf))
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T t && !c.IsDestroyedFlag && (includeInactive || c.IsEnabled))
            {
                into.Add(t);
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectIn(children[i], includeInactive, into);
        }
    }

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public SceneObject? FindObject(string name, bool includeInactive = false) =>
        Scenes.Loaded.SelectMany(s => s.AllObjects(includeInactive)).FirstOrDefault(o => o.Name == name);

    /// <summary>Stops the engine: saves the preferences and the cookies and ends every task.</summary>
    public void Stop()
    {
        if (IsStopped)
        {
            return;
        }
        Tasks.StopEverything();
        Preferences.Save();
        Http.Dispose();
        IsStopped = true;
    }

    public void Dispose()
    {
        Stop();
        if (CurrentInFlow.Value == this)
        {
            CurrentInFlow.Value = null;
        }
    }
}
