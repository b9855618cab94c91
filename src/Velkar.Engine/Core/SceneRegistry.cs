namespace Velkar.Engine;

/// <summary>Scenes built by code: registered by name, loaded at the end of the frame.</summary>
public sealed class SceneRegistry
{
    private readonly World world;
    private readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    private string? pendingLoad;

    internal SceneRegistry(World world) => this.world = world;

    /// <summary>Name of the scene loaded last (empty before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action build) => builders[name] = build;

    /// <summary>Loads the scene at the end of the current frame: every object not kept across loads is destroyed, then the scene is built.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene \"{name}\" is not registered.");
            return;
        }
        pendingLoad = name;
    }

    /// <summary>Loads a scene at once (at boot, and for tests).</summary>
    public void LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var build))
            throw new InvalidOperationException($"Scene \"{name}\" is not registered.");
        pendingLoad = null;
        world.DestroyAllForSceneLoad();
        ActiveSceneName = name;
        build();
        SceneLoaded?.Invoke(name);
    }

    internal void RunPendingLoad()
    {
        if (pendingLoad is null) return;
        LoadNow(pendingLoad);
    }
}
