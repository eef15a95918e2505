using System.Numerics;

namespace Vellora.Engine;

/// <summary>
/// One running game: its objects, clock, random generators, input, physics, preferences, scenes and the game's own
/// per-world state (<see cref="WorldLocal{T}"/>). A host drives it step by step, each step a fixed slice of game
/// time: <see cref="BeginFrame"/>, <see cref="Simulate"/>, (draw), <see cref="EndFrame"/>.
/// </summary>
public sealed partial class World
{
    private readonly List<GameObject> _objects = new();
    private long _serial;
    private float _physicsDebt;

    public World(int seed = 0, PreferenceStore? prefs = null, Log? log = null)
    {
        _self = new WeakReference<World>(this);
        Seed = seed;
        Log = log ?? new Log(null, LogLevel.Warning);
        Prefs = prefs ?? new PreferenceStore(null, Log);
        Random = new Rng(seed);
        EffectsRandom = new Rng(EffectsSeedOf(seed));
        _clockBaseTicks = DateTime.UtcNow.Ticks;
        MakeCurrent();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld();
        Render = new RenderSettings();
        EventSystem = new EventSystem(this);
    }

    /// <summary>The seed of <see cref="EffectsRandom"/> in a world of seed <paramref name="seed"/>.</summary>
    public static int EffectsSeedOf(int seed) => unchecked(seed * 31 + 7);

    /// <summary>The seed both generators started from.</summary>
    public int Seed { get; }
    public GameTime Time { get; } = new();
    /// <summary>The game's generator: every draw that game rules make comes from here.</summary>
    public Rng Random { get; }
    /// <summary>For looks only (clouds, particles, splashes, flying parts' push and spin), so effects never shift the
    /// game's random sequence.</summary>
    public Rng EffectsRandom { get; }
    public PointerInput Input { get; } = new();
    /// <summary>Navigation and pause keys, the window's focus, the game's quit request.</summary>
    public DesktopInput Desktop => _desktop ??= new DesktopInput(Time);
    private DesktopInput? _desktop;
    public PreferenceStore Prefs { get; }
    public Log Log { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public RenderSettings Render { get; }
    public RenderRegistry Renderables { get; } = new();
    /// <summary>Where audio sources play; silent and recording unless a host sets a real device.</summary>
    public IAudioDevice Audio { get; set; } = new NullAudioDevice();

    private IPlatform? _platform;

    /// <summary>Screenshots, clipboard and opening addresses; recording only (no data folder) unless a host sets one.</summary>
    public IPlatform Platform
    {
        get => _platform ??= new HeadlessPlatform(Log);
        set => _platform = value;
    }

    /// <summary>Size of the window's picture in pixels (the headless host keeps the default).</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    private Rect _viewport;

    /// <summary>The letterboxed picture in window pixels (top left origin), where the UI is fitted. A backend
    /// sets it every frame; until one does, it is <see cref="ScreenSize"/> letterboxed to 9:16.</summary>
    public Rect Viewport
    {
        get => _viewport.Width > 0f && _viewport.Height > 0f ? _viewport : UiScaling.Letterbox(ScreenSize);
        set => _viewport = value;
    }

    /// <summary>The UI's canvases, pointer hits, presses, clicks and selection.</summary>
    public EventSystem EventSystem { get; }

    /// <summary>
    /// While set (a full-window ad is up, as a phone app is under one), the scene's frame loop stands still: no game
    /// time, physics, routines or delayed calls, and Start, Update and LateUpdate run only for components marked
    /// <see cref="RunsWhilePausedAttribute"/>. UI events still run and everything still draws, so an overlay on top
    /// can be clicked. Whoever sets it clears it.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>The host's seconds for this frame, also while paused (game time then stands still).</summary>
    public float UnpausedDeltaTime { get; private set; }

    /// <summary>Tests turn this on so a component's exception fails the test instead of being logged.</summary>
    public bool RethrowFaults { get; set; }

    /// <summary>Hooks run in the frame's UI slot (after physics, before Start).</summary>
    public event Action? UiEvents;

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal bool IsBuilding { get; private set; }
    internal long NextSerial() => ++_serial;

    public int ObjectCount => _objects.Count;
    public int RunningRoutineCount => Routines.RunningCount;

    // ---- objects ----

    /// <summary>Makes an object in the current scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) parent.AddChildRaw(go.Transform);
        go.SetActiveInHierarchyRaw(go.ActiveSelf && (parent?.GameObject.ActiveInHierarchy ?? true));
        Register(go);
        return go;
    }

    /// <summary>Copies a template (or a live object) into the current scene as "Name(Clone)". For a template marked
    /// <see cref="GameObject.ReusesCopies"/>, a copy that a replaced scene destroyed whole is made into the new copy in
    /// place when there is one (see <see cref="ReuseCopies"/>): it is then in every way a new copy — fields, pose,
    /// children, Awake, OnEnable and Start again.</summary>
    public GameObject Instantiate(GameObject original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        MakeCurrent();
        GameObject copy;
        if (original.IsTemplate && original.ReusesCopies && _reuseCopies && TakeRetired(original) is { } reused)
        {
            ObjectCopier.Reuse(reused.Copy, original, BuildTimeCopyMethods);
            copy = reused.Copy;
            copy.Name = reused.Pool.CloneName(original.Name);
        }
        else
        {
            copy = ObjectCopier.Copy(original, BuildTimeCopyMethods);
            copy.Name = original.Name + "(Clone)";
        }
        if (parent != null) parent.AddChildRaw(copy.Transform);
        if (position is { } p) copy.Transform.Position = p;
        if (rotation is { } r) copy.Transform.Rotation = r;
        copy.SetActiveInHierarchyRaw(copy.ActiveSelf && (parent?.GameObject.ActiveInHierarchy ?? true));
        RegisterTree(copy);
        if (!IsBuilding) WakeTree(copy);
        return copy;
    }

    public void Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed || go.World != this) return;
        go.Transform.DetachChildrenForDestroy();
        Lifecycle.Destroy(go);
        _compactObjects = true;
    }

    /// <summary>Keeps an object (with its tree) across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.SurvivesLoads = true;
    }

    private void Register(GameObject go)
    {
        go.World = this;
        go.Serial = NextSerial();
        _objects.Add(go);
        foreach (var c in go.ComponentList) Lifecycle.Register(c);
    }

    private void RegisterTree(GameObject go)
    {
        Register(go);
        for (int i = 0; i < go.Transform.ChildCount; i++) RegisterTree(go.Transform.GetChild(i).GameObject);
    }

    private void WakeTree(GameObject go)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        Lifecycle.OnBecameActive(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            WakeTree(child.GameObject);
            if (child.Parent != t) i--; // it destroyed or moved itself while waking: the next sibling took its slot
        }
    }

    // ---- finding: active objects of the scene and of the survivors only ----

    public GameObject? Find(string name)
    {
        foreach (var go in _objects) if (Findable(go) && go.Name == name) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects) if (Findable(go) && go.Tag == tag) return go;
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        foreach (var go in _objects) if (Findable(go) && go.Tag == tag) results.Add(go);
    }

    public T? FindObjectOfType<T>() where T : Component
    {
        foreach (var go in _objects)
            if (Findable(go))
                foreach (var c in go.ComponentList)
                    if (c is T t && c.Enabled) return t;
        return null;
    }

    /// <summary>Every enabled component of a kind on active objects, in creation order of their objects.</summary>
    public void FindObjectsOfType<T>(List<T> results) where T : Component
    {
        foreach (var go in _objects)
            if (Findable(go))
                foreach (var c in go.ComponentList)
                    if (c is T t && c.Enabled) results.Add(t);
    }

    /// <summary>Every component of a kind that is not destroyed, on active objects or not, enabled or not: what a
    /// scene holds in reserve as well as what shows.</summary>
    public void FindAllObjectsOfType<T>(List<T> results) where T : Component
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed)
                foreach (var c in go.ComponentList)
                    if (c is T t && !c.Destroyed) results.Add(t);
    }

    private static bool Findable(GameObject go) => !go.IsDestroyed && go.ActiveInHierarchy;

    // ---- the frame ----

    /// <summary>Starts one step of <paramref name="deltaTime"/> seconds: the clock, then this step's input events
    /// (from the devices, or from a replay while one plays).</summary>
    public void BeginFrame(float deltaTime)
    {
        MakeCurrent();
        StepCount++;
        UnpausedDeltaTime = deltaTime >= 0f && !float.IsInfinity(deltaTime) ? deltaTime : 0f;
        Time.Advance(Paused ? 0f : deltaTime);
        _wallSeconds += UnpausedDeltaTime;
        TakeOutsideInputs();
        Input.Latch(this, StepCount);
        _desktop?.LatchStep(this, StepCount);
    }

    /// <summary>Physics steps, UI events, Start, Update, routines, LateUpdate.</summary>
    public void Simulate()
    {
        float step = Time.FixedDeltaTime;
        _physicsDebt += Time.DeltaTime;
        int steps = 0;
        while (!Paused && _physicsDebt >= step && steps < Time.MaxPhysicsStepsPerFrame)
        {
            Physics.Step(step);
            Routines.RunFixed();
            _physicsDebt -= step;
            steps++;
        }
        if (_physicsDebt >= step) _physicsDebt %= step; // a long frame's backlog is dropped, not replayed later
        PhysicsStepsLastFrame = steps;

        EventSystem.Process();
        UiEvents?.Invoke();
        Lifecycle.RunStart();
        Lifecycle.RunUpdate();
        // Read again: an Update may have paused or resumed the loop.
        if (!Paused) Routines.RunFrame();
        Lifecycle.RunLateUpdate();
    }

    public int PhysicsStepsLastFrame { get; private set; }

    /// <summary>End-of-frame routines, the preference flush, then a pending scene load.</summary>
    public void EndFrame()
    {
        if (!Paused) Routines.RunEndOfFrame();
        Audio.Update(Time.DeltaTime);
        Prefs.Flush();
        Scenes.ApplyPending();
        Lifecycle.Compact();
        if (_compactObjects) CompactObjects();
    }

    /// <summary>A whole frame without drawing (headless hosts and tests).</summary>
    public void Tick(float deltaTime)
    {
        BeginFrame(deltaTime);
        Simulate();
        EndFrame();
    }

    private bool _compactObjects;

    // ---- copies of templates, reused across scene loads ----

    /// <summary>The destroyed copies of one template that a later copy of it may be made from.</summary>
    private sealed class RetiredPool
    {
        public readonly Stack<GameObject> Copies = new();
        public int LastUsedLoad;
        private string? _name, _cloneName;

        // "Name(Clone)", made once per template name rather than at every copy.
        public string CloneName(string name)
        {
            if (!ReferenceEquals(name, _name)) (_name, _cloneName) = (name, name + "(Clone)");
            return _cloneName!;
        }
    }

    private readonly Dictionary<GameObject, RetiredPool> _retired = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> _retiring = new();
    private readonly List<GameObject> _unusedTemplates = new();

    /// <summary>Whether copies of templates are made from the copies a replaced scene left (see <see cref="Instantiate"/>);
    /// off, every copy is made anew and nothing is kept.</summary>
    public bool ReuseCopies
    {
        get => _reuseCopies;
        set
        {
            _reuseCopies = value;
            if (!value) _retired.Clear();
        }
    }
    private bool _reuseCopies = true;

    /// <summary>Whether copies are made with the per-class copy methods written at build time where a class has them
    /// (see <see cref="CopyMethods"/>); off, the copier makes its own at run time (a test compares the two).</summary>
    public bool BuildTimeCopyMethods { get; set; } = true;

    /// <summary>Destroyed copies waiting to be made into new copies of their templates.</summary>
    public int RetiredCopyCount
    {
        get { int n = 0; foreach (var pool in _retired.Values) n += pool.Copies.Count; return n; }
    }

    private RetiredPool PoolOf(GameObject template)
    {
        if (!_retired.TryGetValue(template, out var pool)) _retired.Add(template, pool = new RetiredPool());
        pool.LastUsedLoad = Scenes.LoadCount;
        return pool;
    }

    private (GameObject Copy, RetiredPool Pool)? TakeRetired(GameObject template)
    {
        if (!_retired.TryGetValue(template, out var pool)) return null;
        pool.LastUsedLoad = Scenes.LoadCount;
        while (pool.Copies.Count > 0)
        {
            var copy = pool.Copies.Pop();
            // Moved about by someone still holding it since it was destroyed: not the shape to reuse.
            if (copy.Transform.Parent is null && ObjectCopier.Intact(copy, template)) return (copy, pool);
        }
        return null;
    }

    /// <summary>
    /// After a scene's objects are destroyed, its copies of templates marked <see cref="GameObject.ReusesCopies"/> are kept
    /// for the next scenes' copies of the same templates (a new attempt rebuilds the same tower). Only a whole scene's
    /// copies are kept, never one destroyed in play, so inside a scene a destroyed object stays destroyed; every routine,
    /// delayed call, renderer slot and physics body of theirs has been let go by then. What the engine cannot see is a
    /// reference kept outside the scene (a survivor's field, a test's local): across a load it may find its object alive
    /// again as a new copy of the same template, which is why a template has to ask for it. Templates no copy was asked
    /// of for two loads are forgotten.
    /// </summary>
    private void RetireCopies()
    {
        if (!_reuseCopies) return;
        foreach (var go in _objects)
            if (go.IsDestroyed && go.CopiedFrom is { } template && ReferenceEquals(go.CopyRoot, go) && template.IsTemplate && template.ReusesCopies)
                _retiring.Add(go);
        // First every one off its parent, so a copy that had landed inside another (a splash on a ring) is its own again.
        foreach (var go in _retiring) go.Transform.DetachChildrenForDestroy();
        foreach (var go in _retiring)
        {
            var template = go.CopiedFrom!;
            if (ObjectCopier.Intact(go, template)) PoolOf(template).Copies.Push(go);
        }
        _retiring.Clear();

        foreach (var (template, pool) in _retired)
            if (Scenes.LoadCount - pool.LastUsedLoad > 2) _unusedTemplates.Add(template);
        foreach (var template in _unusedTemplates) _retired.Remove(template);
        _unusedTemplates.Clear();
    }

    internal void ReplaceScene(Action<World> build)
    {
        MakeCurrent();
        // By index: an OnDestroy may make objects (debris, effects), and those belong to the old scene too.
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go.IsDestroyed && go.Transform.Parent is null && !go.SurvivesLoads) Destroy(go);
        }
        RetireCopies();
        CompactObjects();
        Lifecycle.Compact();
        int firstNew = _objects.Count;
        long firstSerial = _serial + 1;
        IsBuilding = true;
        try { build(this); }
        finally { IsBuilding = false; }
        // Awake and OnEnable for the whole new scene, parents first, in creation order.
        int end = _objects.Count;
        for (int i = firstNew; i < end; i++)
        {
            var go = _objects[i];
            var parent = go.Transform.Parent;
            if (parent is null || parent.GameObject.Serial < firstSerial) WakeTree(go);
        }
    }

    private void CompactObjects()
    {
        _compactObjects = false;
        _objects.RemoveAll(static go => go.IsDestroyed);
    }
}
