using System.Collections;
using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Common;

/// <summary>
/// The one way a player-started scene change runs: fade, a timed wait, the loading notice, 0.4 s more, then an
/// asynchronous load whose activation is held until the loading bar has run ahead of the load's progress.
/// Owners (menu, start-up scene, the level's HUD) keep the handle and call <see cref="AdvanceBar"/> every frame.
/// </summary>
public static class SceneLoader
{
    /// <summary>The wait every caller passes before the loading notice, game seconds.</summary>
    public const float WaitTime = 1.5f;
    /// <summary>Between the loading notice and the start of the load, game seconds.</summary>
    public const float WaitBeforeLoad = 0.4f;
    /// <summary>How far the bar runs ahead of the reported progress.</summary>
    public const float BarLead = 0.2f;
    /// <summary>Share of the full bar per second.</summary>
    public const float BarSpeed = 0.5f;
    /// <summary>A held load reports this progress once it is ready to activate.</summary>
    public const float DoneProgress = 0.9f;

    /// <summary>
    /// The per-frame bar: the fill moves toward progress + 0.2 by at most 0.5 × <paramref name="dt"/> (never past
    /// it), then activation is allowed once the fill is above the progress. The bar is never reset here.
    /// </summary>
    public static void AdvanceBar(Image? bar, AsyncOperation? op, float dt)
    {
        if (op is null) return;
        float fill = AdvanceFill(bar?.fillAmount ?? 0f, op, dt);
        if (bar is not null) bar.fillAmount = fill;
    }

    /// <summary>The same step on a plain fill value; returns the new fill.</summary>
    public static float AdvanceFill(float fill, AsyncOperation? op, float dt)
    {
        if (op is null) return fill;
        float target = op.progress + BarLead;
        if (fill < target) fill = Mathf.MoveTowards(fill, target, BarSpeed * dt);
        if (fill > op.progress) op.allowSceneActivation = true;
        return fill;
    }

    /// <summary>
    /// The timed step: waits <paramref name="waitTime"/> game seconds, shows <paramref name="loading"/>, then runs
    /// the asynchronous step. <paramref name="beforeLoad"/> runs first thing in the asynchronous step (the menu's
    /// FreeStyle level mapping); <paramref name="scene"/> is asked for the scene after it.
    /// </summary>
    public static IEnumerator LoadLevelGame(float waitTime, GameObject? loading, Func<int> scene, Action<AsyncOperation> started,
        Action? beforeLoad = null, Action<float>? whileLoading = null)
    {
        yield return new WaitForSeconds(waitTime);
        loading?.SetActive(true);
        beforeLoad?.Invoke();
        yield return new WaitForSeconds(WaitBeforeLoad);
        int index = scene();
        if (SceneManager.NameOf(index) == null)
        {
            Log.Error($"Scene {index} is not in the catalogue");
            yield break;
        }
        var op = SceneManager.LoadSceneAsync(index);
        op.allowSceneActivation = false;
        started(op);
        while (!(op.isDone && op.progress >= DoneProgress))
        {
            whileLoading?.Invoke(Time.deltaTime);
            yield return null;
        }
    }
}
