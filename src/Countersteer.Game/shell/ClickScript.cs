using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Platform;

namespace Countersteer.Game.Shell;

/// <summary>
/// Scripted clicks for checking the game as a player would, from a file named by COUNTERSTEER_SCRIPT. One
/// command per line ('#' starts a comment):
/// <c>wait S</c> (real seconds), <c>frames N</c>, <c>scene N [S]</c> (wait until scene N is active, at most S seconds),
/// <c>click NAME</c> (press and release the active control of that name, waiting up to 10 s for it to appear),
/// <c>waitfor NAME [S]</c>, <c>expect NAME TEXT</c> (log an error unless the text under NAME contains TEXT),
/// <c>type NAME TEXT</c> (into an input field), <c>slide NAME VALUE</c> (moves a slider), <c>screenshot PATH</c>, <c>log TEXT</c>, <c>quit</c>. In names, '_' stands for a space.
/// </summary>
public sealed class ClickScript : Behaviour
{
    public const string EnvironmentVariable = "COUNTERSTEER_SCRIPT";

    static bool attached;
    readonly Queue<(int line, string[] words)> commands = new();
    float waitUntil;
    float deadline;
    int framesLeft;
    bool started;

    /// <summary>Starts the script named by the environment, once per run.</summary>
    public static void AttachIfRequested()
    {
        if (attached) return;
        string? path = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(path)) return;
        attached = true;
        if (!File.Exists(path))
        {
            Log.Error($"click script {path} not found");
            return;
        }
        var go = new GameObject("ClickScript");
        var script = go.AddComponent<ClickScript>();
        int n = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            n++;
            string line = raw.Split('#')[0].Trim();
            if (line.Length > 0) script.commands.Enqueue((n, line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries)));
        }
        DontDestroyOnLoad(go);
        Log.Info($"click script {path}: {script.commands.Count} commands");
    }

    public override void Update()
    {
        float now = Time.realtimeSinceStartup;
        while (commands.Count > 0)
        {
            var (line, w) = commands.Peek();
            bool done;
            try { done = Step(w, now); }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
            {
                Log.Error($"click script line {line}: {string.Join(' ', w)}: {e.Message}");
                done = true;
            }
            if (!done)
            {
                if (deadline <= 0 || now <= deadline) return;
                Log.Error($"click script line {line}: timed out on '{string.Join(' ', w)}'");
            }
            commands.Dequeue();
            started = false;
            // A screenshot shows the end of this frame: nothing more may change before it is drawn.
            if (w[0] == "screenshot") return;
        }
    }

    bool Step(string[] w, float now)
    {
        float Seconds(int i, float fallback) => w.Length > i ? float.Parse(w[i], CultureInfo.InvariantCulture) : fallback;
        if (!started)
        {
            started = true;
            deadline = 0;
            switch (w[0])
            {
                case "wait": waitUntil = now + Seconds(1, 1f); break;
                case "frames": framesLeft = int.Parse(w[1], CultureInfo.InvariantCulture); break;
                case "scene" or "waitfor": deadline = now + Seconds(2, 30f); break;
                case "click": deadline = now + 10f; break;
            }
        }
        switch (w[0])
        {
            case "wait":
                return now >= waitUntil;
            case "frames":
                return framesLeft-- <= 0;
            case "scene":
                return SceneManager.GetActiveScene().buildIndex == int.Parse(w[1], CultureInfo.InvariantCulture);
            case "waitfor":
                return FindActive(w[1]) is not null;
            case "click":
            {
                if (FindActive(w[1]) is not { } target) return false;
                if (target.GetComponent<Selectable>() is { } sel && !sel.IsInteractable()) return false;
                bool ok = UiEvents.ClickVirtual(target);
                Log.Info($"click script: click {w[1]} {(ok ? "done" : "had no handler")}");
                return true;
            }
            case "expect":
            {
                string want = w.Length > 2 ? w[2] : "";
                var found = FindActive(w[1])?.GetComponentsInChildren<Text>().Select(t => t.text).ToArray() ?? [];
                if (found.Any(t => t.Contains(want, StringComparison.Ordinal))) Log.Info($"click script: {w[1]} shows '{want}'");
                else Log.Error($"click script: {w[1]} shows '{string.Join(" | ", found)}', expected '{want}'");
                return true;
            }
            case "type":
            {
                // Types into the active input field of that name (its text events fire as for a player).
                var field = FindActive(w[1])?.GetComponent<InputField>();
                if (field is null) Log.Error($"click script: no active input field {w[1]}");
                else field.text = w.Length > 2 ? w[2] : "";
                return true;
            }
            case "slide":
            {
                var slider = FindActive(w[1])?.GetComponent<Slider>();
                if (slider is null || w.Length < 3) Log.Error($"click script: no active slider {w[1]}");
                else slider.value = float.Parse(w[2], CultureInfo.InvariantCulture);
                return true;
            }
            case "screenshot":
                ScreenCapture.CaptureScreenshot(w[1]);
                Log.Info($"click script: screenshot {w[1]}");
                return true;
            case "log":
                Log.Info("click script: " + string.Join(' ', w.Skip(1)));
                return true;
            case "quit":
                GameApp.Quit();
                return true;
            default:
                Log.Error($"click script: unknown command '{w[0]}'");
                return true;
        }
    }

    /// <summary>The first active object of that name in the running scene or among the surviving ones.</summary>
    static GameObject? FindActive(string name)
    {
        foreach (var go in FindObjectsOfType<Transform>().Select(t => t.gameObject))
            if ((go.name == name || go.name.Replace(' ', '_') == name) && go.activeInHierarchy) return go;
        return null;
    }
}
