/*
 * Reads the built game, driving and engine assemblies and checks which namespaces their types
 * depend on. The folder rule runs once per folder against the ordered list, turning names into
 * namespace patterns. The physics rule also scans the source tree, because the engine's namespace
 * alone does not tell its physics types apart.
 */
using System.Text.RegularExpressions;
using ArchUnitNET.Domain;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace Countersteer.Game.Tests;

/// <summary>
/// The layer rules hold by test, not by convention: the game's folders only use folders before them, the
/// window library stays in the desktop and the physics library behind the engine's wrapper.
/// </summary>
public sealed class ArchitectureTests
{
    /// <summary>The game's folders, lowest first.</summary>
    public static readonly string[] Folders = ["Common", "Platform", "Content", "Vehicles", "AI", "Race", "Hud", "Account", "Menu", "Shell", "Scenes"];

    /// <summary>
    /// Loaded once and shared, as reading the assemblies is the slow part. One type from each
    /// project is enough to find its assembly.
    /// </summary>
    static readonly Architecture Loaded = new ArchLoader().LoadAssemblies(
        typeof(GameScenes).Assembly, typeof(Countersteer.Driving.VehicleCar).Assembly, typeof(Countersteer.Engine.Scene).Assembly).Build();

    /// <summary>
    /// Matches whole namespaces only: Race and Hud give ^Countersteer\.Game\.(Race|Hud)$, so a
    /// deeper namespace does not match and fails the placement test.
    /// </summary>
    static string Namespaces(IEnumerable<string> folders) =>
        "^Countersteer\\.Game\\.(" + string.Join("|", folders.Select(Regex.Escape)) + ")$";

    /// <summary>
    /// The last folder is left out because nothing lies above it to forbid.
    /// </summary>
    public static TheoryData<string> LowerFolders() => new(Folders[..^1]);

    [Theory]
    [MemberData(nameof(LowerFolders))]
    public void A_folder_uses_no_folder_above_it(string folder)
    {
        // For Race this gives Hud, Account, Menu, Shell and Scenes. The order of the list is the
        // rule, so moving an entry changes what is allowed.
        var above = Folders.Skip(Array.IndexOf(Folders, folder) + 1);
        Types().That().ResideInNamespaceMatching(Namespaces([folder]))
            .Should().NotDependOnAnyTypesThat().ResideInNamespaceMatching(Namespaces(above))
            .Because($"{folder} sits below {string.Join(", ", above)}")
            .Check(Loaded);
    }

    [Fact]
    public void Every_game_type_sits_in_a_folder_namespace() =>
        Types().That().ResideInAssembly(typeof(GameScenes).Assembly)
            .And().DoNotHaveNameStartingWith("<")
            .Should().ResideInNamespaceMatching(Namespaces(Folders))
            .Check(Loaded);

    [Fact]
    public void The_window_library_is_used_by_the_desktop_alone() =>
        Types().That().ResideInNamespaceMatching("^Countersteer\\.(Engine|Driving|Game)(\\..*)?$")
            .Should().NotDependOnAnyTypesThat().ResideInNamespaceMatching("^Raylib_cs(\\..*)?$")
            .Check(Loaded);

    [Fact]
    public void The_physics_library_stays_behind_the_engine_wrapper()
    {
        Types().That().ResideInNamespaceMatching("^Countersteer\\.(Driving|Game)(\\..*)?$")
            .Should().NotDependOnAnyTypesThat().ResideInNamespaceMatching("^Jitter2(\\..*)?$")
            .Check(Loaded);
        // The engine keeps one namespace, so its physics folder is told apart by the types it declares.
        var physics = PhysicsFolderTypes();
        // With no names the pattern below would be meaningless, so an empty scan fails here first.
        Assert.NotEmpty(physics);
        // Types(true) takes in referenced types too, which is needed because the physics library
        // is not among the loaded assemblies. The ending of the name pattern lets generic and
        // nested forms of a declared type through.
        Types().That().ResideInAssembly(typeof(Countersteer.Engine.Scene).Assembly)
            .And().DependOnAny(Types(true).That().ResideInNamespaceMatching("^Jitter2(\\..*)?$"))
            .Should().HaveNameMatching("^(" + string.Join("|", physics) + ")([`+<].*)?$")
            .Because("only the physics wrapper speaks to the physics library")
            .Check(Loaded);
    }

    /// <summary>
    /// Walks up from the test output until it finds the solution file, then collects the names
    /// declared in the physics sources. It needs the source tree on disk and fails if no parent
    /// folder holds the solution.
    /// </summary>
    static List<string> PhysicsFolderTypes()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Countersteer.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var declared = new Regex(@"\b(?:class|struct|record|interface|enum)\s+([A-Za-z_]\w*)");
        return Directory.GetFiles(Path.Combine(dir!.FullName, "src", "Countersteer.Engine", "Physics"), "*.cs")
            .SelectMany(f => declared.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Distinct().ToList();
    }
}
