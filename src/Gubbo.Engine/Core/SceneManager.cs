namespace Gubbo.Engine;

/// <summary>Scenes by index (0 = house). A load takes effect at the end of the frame it was asked in.</summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<int, Action<World>> builders = new();
    private int? pending;

    internal SceneManager(World world) => this.world = world;

    public int ActiveScene { get; private set; } = -1;
    public int SceneCount => builders.Count;
    public event Action<int>? SceneLoaded;

    public void Register(int index, Action<World> builder) => builders[index] = builder;

    public bool HasScene(int index) => builders.ContainsKey(index);

    public void LoadScene(int index)
    {
        if (!builders.ContainsKey(index))
        {
            world.Log.Error($"Scene {index} does not exist");
            return;
        }
        pending = index;
    }

    /// <summary>Builds a scene at once, for the first scene of a run and for tests.</summary>
    public void LoadSceneNow(int index)
    {
        pending = index;
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        // Runs every frame: the load itself is a separate method, so the closure it needs is only made when loading.
        if (pending is int index) Load(index);
    }

    private void Load(int index)
    {
        pending = null;
        world.UnloadScene();
        ActiveScene = index;
        Build(builders[index]);
        SceneLoaded?.Invoke(index);
    }

    // Kept apart from ApplyPendingLoad: a lambda there would allocate its closure on every frame, load or not.
    private void Build(Action<World> builder) => world.Build(() => builder(world));
}
