namespace Vellora.Engine;

/// <summary>An asynchronous scene load; done once the scene has replaced the old one.</summary>
public sealed class SceneLoad
{
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0.9f;
    internal SceneLoad(string name) => SceneName = name;
}

/// <summary>Scenes by name. A load replaces the current scene at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    private SceneLoad? _pending;

    internal SceneManager(World world) => _world = world;

    public string ActiveSceneName { get; private set; } = "";
    public int LoadCount { get; private set; }
    public IEnumerable<string> Names => _builders.Keys;

    public void Register(string name, Action<World> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Replaces the current scene at the end of this frame. An unknown name is logged and ignored.</summary>
    public void LoadScene(string name) => LoadSceneAsync(name);

    public SceneLoad LoadSceneAsync(string name)
    {
        var op = new SceneLoad(name);
        if (!_builders.ContainsKey(name))
        {
            _world.Log.Error($"no scene named '{name}'");
            return op;
        }
        _pending = op;
        return op;
    }

    /// <summary>Loads a scene now (start-up and tests).</summary>
    public void LoadNow(string name)
    {
        _pending = new SceneLoad(name);
        ApplyPending();
    }

    internal void ApplyPending()
    {
        if (_pending is null) return;
        var op = _pending;
        _pending = null;
        if (!_builders.TryGetValue(op.SceneName, out var build)) throw new ArgumentException($"no scene named '{op.SceneName}'");
        ActiveSceneName = op.SceneName;
        _world.ReplaceScene(build);
        LoadCount++;
        op.IsDone = true;
    }
}
