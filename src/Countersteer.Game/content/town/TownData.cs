using System.Text.Json;

namespace Countersteer.Game.Content;

/// <summary>The free-roam town as content/town/town.json describes it: a grid of roads, blocks and marked places.</summary>
public sealed record TownData
{
    public string Name { get; init; } = "Town";
    /// <summary>X of the north-south roads, west to east.</summary>
    public required float[] Columns { get; init; }
    /// <summary>Z of the east-west roads, south to north.</summary>
    public required float[] Rows { get; init; }
    public float TwoWayHalfWidth { get; init; } = 7f;
    public float OneWayHalfWidth { get; init; } = 4.5f;
    public float PavementWidth { get; init; } = 4f;
    public float NodeSpacing { get; init; } = 24f;
    public float GreenSeconds { get; init; } = 12f;
    public float[] FarClips { get; init; } = [300f, 450f, 700f, 1000f];
    public OneWayColumn[] OneWayColumns { get; init; } = [];
    /// <summary>Road segments left out, each as two (column, row) junctions.</summary>
    public int[][][] MissingRoads { get; init; } = [];
    /// <summary>Start of free roam: x, y, z, heading in degrees.</summary>
    public float[] Start { get; init; } = [0, 0, 0, 0];
    public float[][] DriftZones { get; init; } = [];
    public float[][] Zones360 { get; init; } = [];
    public float[][] DanceSpots { get; init; } = [];
    public TownBlocks Blocks { get; init; } = new();

    static readonly LoadOnce<TownData> loaded = new(() => ContentException.Guard("town/town.json", () => JsonSerializer.Deserialize<TownData>(
        File.ReadAllText(Countersteer.Engine.ContentPaths.Get("town", "town.json")), LevelCatalogue.Json)));

    /// <exception cref="ContentException">The file is missing, unreadable or damaged.</exception>
    public static TownData Load() => loaded.Value;
}

public sealed record OneWayColumn(int Column, bool North);

/// <summary>Blocks (column, row) between the roads that are not built up.</summary>
public sealed record TownBlocks
{
    public int[][] Park { get; init; } = [];
    public int[][] JumpPark { get; init; } = [];
    public int[][] Parking { get; init; } = [];
    public int[][] Plaza { get; init; } = [];
}
