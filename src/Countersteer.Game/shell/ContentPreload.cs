using Countersteer.Engine;
using Countersteer.Game.Common;
using Countersteer.Game.Content;

namespace Countersteer.Game.Shell;

/// <summary>
/// The content the first screens need, read on worker threads from launch while the main thread opens the window:
/// the catalogues, the text tables, the manifest check and (for a run that shows the menu) its music. Nothing is
/// decided here: the start-up scene still runs its check, which finds the catalogues loaded and takes the manifest
/// result, and a damaged file is read again and reported there with its cause.
/// </summary>
public static class ContentPreload
{
    static Task<ContentCheck>? manifest;
    static string? manifestFolder;
    static bool begun;

    /// <summary>Starts the reads; once per run (later calls do nothing).</summary>
    public static void Begin(bool menuMusic)
    {
        if (begun) return;
        begun = true;
        if (menuMusic) MenuMusic.Prefetch();
        string? folder = ContentPack.FindFolder();
        manifestFolder = folder;
        manifest = Task.Run(() => ContentPack.Check(folder));
        Task.Run(() =>
        {
            using var phase = StartupTrace.Phase("content preload");
            try
            {
                // The scene catalogue waits for the tracks first, then the start-up screen for its texts.
                _ = LevelCatalogue.Tracks;
                Texts.Table(TextSet.Original);
                ContentValidation.FirstProblem();
            }
            catch (Exception e)
            {
                // Only a head start: whoever needs the content reads it again and reports what is wrong.
                Log.Info($"content preload stopped: {e.GetType().Name}: {e.Message}");
            }
        });
    }

    /// <summary>The manifest check begun at launch, once, when it was for <paramref name="folder"/>; else null (check now).</summary>
    public static ContentCheck? TakeManifestCheck(string folder)
    {
        var pending = Interlocked.Exchange(ref manifest, null);
        if (pending is null || manifestFolder != folder) return null;
        try
        {
            return pending.Wait(TimeSpan.FromSeconds(30)) ? pending.Result : null;
        }
        catch (AggregateException)
        {
            return null; // a check that itself failed is done again where its failure is seen
        }
    }
}
