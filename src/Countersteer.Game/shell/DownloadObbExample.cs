using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Content;

using Countersteer.Game.Common;

namespace Countersteer.Game.Shell;

/// <summary>
/// The content check of the start-up scene. <see cref="panel2"/> says the content folder is missing,
/// <see cref="panel1"/> that the manifest is missing or files do not match it; both sit on <see cref="mainPanel"/>.
/// Nothing is downloaded at run time: the panel's button checks again after the player repaired the install.
/// </summary>
public sealed class DownloadObbExample : Behaviour
{
    public GameObject? mainPanel, panel1, panel2;
    /// <summary>The content folder checked (the main pack's path), or what is missing.</summary>
    public Text? mainPath;

    /// <summary>The start-up screen's line while the content check fails (the panel gives the details).</summary>
    public static string ContentNotice => Texts.Get("startup.content_notice");
    /// <summary>Details shown on the panels: which files are missing or changed.</summary>
    public Text? panel1Text, panel2Text;
    /// <summary>The heading of <see cref="panel1"/>: the manifest message, or that a file is damaged.</summary>
    public Text? panel1Heading;

    /// <summary>Loads the content the scenes read; null when it all loads, else one line naming the bad file. Replaceable for tests.</summary>
    public Func<string?> loadContent = ContentValidation.FirstProblem;

    /// <summary>Where the content folder is looked for; replaceable for tests.</summary>
    public Func<string?> findFolder = ContentPack.FindFolder;

    public ContentCheck? lastCheck { get; private set; }

    public override void Start() => CheckAndShow();

    /// <summary>The content folder, or null when there is none.</summary>
    public string? GetExpansionFilePath() => findFolder();

    /// <summary>The manifest's path when the folder's files match it, else null.</summary>
    public string? GetMainOBBPath(string folder)
    {
        lastCheck = ContentPreload.TakeManifestCheck(folder) ?? ContentPack.Check(folder);
        return lastCheck.ok ? Path.Combine(folder, ContentPack.ManifestName) : null;
    }

    /// <summary>Runs the check; shows the matching panel and returns false when the content is not usable.</summary>
    public bool CheckAndShow()
    {
        string? folder = GetExpansionFilePath();
        if (folder is null)
        {
            lastCheck = new ContentCheck(ContentStatus.FolderMissing, null, []);
            Show(panel2, panel2Text, Texts.Get("startup.content_missing_text"));
            if (mainPath) mainPath!.text = ContentNotice;
            return false;
        }
        string? main = GetMainOBBPath(folder);
        // The player needs no install path on the title screen; only a failed check leaves a short notice.
        if (mainPath) mainPath!.text = ContentNotice;
        if (main is not null)
        {
            // Files can match the manifest and still not load (a manifest rebuilt over a bad edit).
            if (loadContent() is not { } problem)
            {
                if (mainPath) mainPath!.text = "";
                return true;
            }
            lastCheck = new ContentCheck(ContentStatus.Damaged, folder, [problem]);
            if (panel1Heading) panel1Heading!.text = Texts.Get("startup.content_damaged");
            Show(panel1, panel1Text, Texts.Get("startup.reinstall", problem));
            Log.Error($"content check failed: {problem}");
            return false;
        }
        var c = lastCheck!;
        string details = c.status == ContentStatus.ManifestMissing
            ? Texts.Get("startup.manifest_unreadable", Path.Combine(folder, ContentPack.ManifestName))
            : Texts.Get("startup.manifest_files", c.problems.Count, string.Join("\n", c.problems.Take(8)))
              + (c.problems.Count > 8 ? "\n" + Texts.Get("startup.manifest_more", c.problems.Count - 8) : "")
              + "\n\n" + Texts.Get("startup.manifest_rebuild") + "\nCOUNTERSTEER_UPDATE_MANIFEST=1 dotnet test --filter ContentManifest";
        if (panel1Heading) panel1Heading!.text = Texts.Get("startup.manifest_mismatch");
        Show(panel1, panel1Text, details);
        Log.Warning($"content check failed in {folder}: {c.status}, {string.Join("; ", c.problems.Take(8))}");
        return false;
    }

    void Show(GameObject? panel, Text? text, string details)
    {
        mainPanel?.SetActive(true);
        panel?.SetActive(true);
        if (text) text!.text = details;
    }

    /// <summary>The panel's button: there is no download on the desktop, so it checks the install again.</summary>
    public void DownloadData()
    {
        if (!CheckAndShow()) return;
        mainPanel?.SetActive(false);
        panel1?.SetActive(false);
        panel2?.SetActive(false);
    }
}
