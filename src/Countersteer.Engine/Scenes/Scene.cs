namespace Countersteer.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(int buildIndex, string name)
    {
        this.buildIndex = buildIndex;
        this.name = name;
    }

    public int buildIndex { get; }
    public string name { get; }
    public bool isLoaded { get; internal set; }
    public int rootCount => roots.Count;

    /// <summary>Per-scene state of engine modules (the physics world lives here), keyed by module.</summary>
    internal readonly Dictionary<Type, object> modules = new();

    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.destroyed).ToArray();

    /// <summary>The live root objects into <paramref name="into"/> (cleared first), for callers that walk the scene every frame.</summary>
    public void GetRootGameObjects(List<GameObject> into)
    {
        into.Clear();
        foreach (var r in roots)
            if (!r.destroyed) into.Add(r);
    }

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
        go.owner = this;
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.gameObject.destroyed) continue;
            yield return t.gameObject;
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    public override string ToString() => $"{buildIndex}:{name}";
}

/// <summary>
/// Progress of an asynchronous scene load. Progress rises to 0.9 while loading; with
/// <see cref="allowSceneActivation"/> false it holds there, and once allowed the scene activates at the end
/// of a frame, progress becomes 1 and <see cref="isDone"/> true.
/// </summary>
public sealed class AsyncOperation : YieldInstruction
{
    internal readonly int sceneIndex;
    internal int framesLoading;

    internal AsyncOperation(int sceneIndex) => this.sceneIndex = sceneIndex;

    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }

    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}
