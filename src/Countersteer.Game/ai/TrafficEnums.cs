namespace Countersteer.Game.AI;

/// <summary>Who or what drives a traffic car.</summary>
public enum VehicleStatus
{
    EmptyOff = 0,
    EmptyOn = 1,
    AI = 2,
    Player = 3,
}

/// <summary>Which way a traffic car runs along its road path.</summary>
public enum WayMove
{
    Center = 1,
    Right = 2,
    Left = 3,
}

/// <summary>Signal state of a road end governed by a junction.</summary>
public enum TrafficMode
{
    Go = 1,
    Wait = 2,
    Stop = 3,
}

/// <summary>Texts of road kinds and travel directions as the traffic data carries them.</summary>
public static class RoadModes
{
    public const string OneWay = "OnWay";
    public const string TwoWay = "TwoWay";
    public const string ParkWay = "ParkWay";
    public const string NextPoint = "NextPoint";
    public const string PreviousPoint = "PreviousPoint";
}
