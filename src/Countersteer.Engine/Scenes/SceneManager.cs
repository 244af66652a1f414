namespace Countersteer.Engine;

/// <summary>
/// Scenes by build index. A scene is built by a registered builder that creates its objects; components
/// added while it builds wake only after it finishes, so the builder can set their fields first.
/// Loading replaces the active scene; objects marked to survive loads move along.
/// </summary>
public static class SceneManager
{
    sealed record Entry(string Name, Action<Scene> Build);

    static readonly SortedDictionary<int, Entry> catalogue = new();
    static Scene active = new(-1, "Empty") { isLoaded = true };
    static readonly Scene persistent = new(-1, "DontDestroyOnLoad") { isLoaded = true };
    static int? pendingLoad;
    static readonly List<AsyncOperation> asyncLoads = new();

    /// <summary>Frames an asynchronous load takes to reach 0.9.</summary>
    public static int AsyncLoadFrames { get; set; } = 3;

    /// <summary>Raised after every scene load, once its objects are awake and before their Start.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Raised as a scene is torn down, before its objects are destroyed.</summary>
    public static event Action<Scene>? sceneUnloaded;

    public static void Register(int buildIndex, string name, Action<Scene> build) =>
        catalogue[buildIndex] = new Entry(name, build);

    public static void ClearCatalogue() => catalogue.Clear();

    public static int sceneCountInBuildSettings => catalogue.Count == 0 ? 0 : catalogue.Keys.Max() + 1;

    public static IReadOnlyCollection<int> RegisteredIndices => catalogue.Keys;

    public static string? NameOf(int buildIndex) => catalogue.TryGetValue(buildIndex, out var e) ? e.Name : null;

    public static Scene GetActiveScene() => active;

    internal static Scene ActiveSceneForCreation => active;

    /// <summary>Loads a scene. Inside a frame the load happens at the end of the frame; outside, at once.</summary>
    public static void LoadScene(int buildIndex)
    {
        if (!catalogue.ContainsKey(buildIndex))
        {
            Log.Error($"scene {buildIndex} is not in the build");
            return;
        }
        if (GameLoop.InFrame) pendingLoad = buildIndex;
        else DoLoad(buildIndex);
    }

    public static void LoadScene(string name) => LoadScene(IndexOf(name));

    public static AsyncOperation LoadSceneAsync(int buildIndex)
    {
        var op = new AsyncOperation(buildIndex);
        if (!catalogue.ContainsKey(buildIndex))
        {
            Log.Error($"scene {buildIndex} is not in the build");
            op.Complete();
            return op;
        }
        asyncLoads.Add(op);
        return op;
    }

    public static AsyncOperation LoadSceneAsync(string name) => LoadSceneAsync(IndexOf(name));

    static int IndexOf(string name)
    {
        foreach (var (i, e) in catalogue)
            if (e.Name == name) return i;
        return -1;
    }

    /// <summary>Runs at the end of every frame: advances asynchronous loads and performs a due load.</summary>
    internal static void ProcessPending()
    {
        if (asyncLoads.Count > 0)
        {
            // Only the oldest asynchronous load progresses, like a single loading thread.
            var op = asyncLoads[0];
            op.framesLoading++;
            op.progress = MathF.Min(0.9f, 0.9f * op.framesLoading / Math.Max(1, AsyncLoadFrames));
            if (op.progress >= 0.9f && op.allowSceneActivation)
            {
                asyncLoads.RemoveAt(0);
                pendingLoad = null;
                DoLoad(op.sceneIndex);
                op.Complete();
            }
        }
        if (pendingLoad is int idx)
        {
            pendingLoad = null;
            DoLoad(idx);
        }
    }

    static void DoLoad(int buildIndex)
    {
        var entry = catalogue[buildIndex];
        var old = active;
        sceneUnloaded?.Invoke(old);
        foreach (var root in old.roots.ToArray()) Lifecycle.Destroy(root);
        old.roots.Clear();
        old.isLoaded = false;
        old.modules.Clear();

        var scene = new Scene(buildIndex, entry.Name);
        active = scene;
        Time.levelStart = Time.gameTime;
        Lifecycle.BeginDefer();
        try
        {
            entry.Build(scene);
        }
        catch (Exception e)
        {
            Log.Error($"building scene {buildIndex} ({entry.Name}) failed: {e.GetType().Name}: {e.Message}", e.StackTrace);
        }
        finally
        {
            Lifecycle.EndDefer();
        }
        scene.isLoaded = true;
        PhysicsSystem.SceneBuilt();
        Log.Info($"scene {buildIndex} ({entry.Name}) loaded");
        sceneLoaded?.Invoke(scene, LoadSceneMode.Single);
    }

    internal static void MoveToPersistent(GameObject root)
    {
        if (root.owner == persistent) return;
        root.owner?.RemoveRoot(root);
        persistent.AddRoot(root);
    }

    internal static void ForgetPersistent(GameObject go) => persistent.RemoveRoot(go);

    public static Scene PersistentScene => persistent;

    /// <summary>Root objects of the active scene, then those that survive loads.</summary>
    internal static IEnumerable<GameObject> RootObjects() => active.roots.Concat(persistent.roots).ToArray();

    /// <summary>Every live object of the active scene and of the surviving set, depth first.</summary>
    internal static IEnumerable<GameObject> AllGameObjects() => active.AllObjects().Concat(persistent.AllObjects());

    /// <summary>Destroys everything, forgets pending loads and starts from an empty scene; for hosts and tests.</summary>
    internal static void Reset()
    {
        foreach (var root in active.roots.ToArray()) Lifecycle.Destroy(root);
        foreach (var root in persistent.roots.ToArray()) Lifecycle.Destroy(root);
        active.roots.Clear();
        persistent.roots.Clear();
        active = new Scene(-1, "Empty") { isLoaded = true };
        pendingLoad = null;
        asyncLoads.Clear();
        sceneLoaded = null;
        sceneUnloaded = null;
    }
}
