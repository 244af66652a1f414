namespace Countersteer.RoomServer;

/// <summary>Where rooms are found by name and listed. In-process by default; a shared directory lets several
/// servers list each other's rooms.</summary>
public interface IRoomDirectory
{
    bool TryAdd(Room room);
    void Remove(Room room);
    Room? Find(string gameVersion, string name);
    int Count { get; }
    IEnumerable<Room> List(string gameVersion);
}

/// <summary>The single-process directory. Callers hold the server's lock.</summary>
public sealed class InProcessRoomDirectory : IRoomDirectory
{
    readonly Dictionary<(string, string), Room> rooms = new();
    readonly Dictionary<string, List<Room>> byVersion = new(StringComparer.Ordinal);

    public int Count => rooms.Count;

    public bool TryAdd(Room room)
    {
        if (!rooms.TryAdd((room.GameVersion, room.Name), room)) return false;
        if (!byVersion.TryGetValue(room.GameVersion, out var list)) byVersion[room.GameVersion] = list = new();
        list.Add(room);
        return true;
    }

    public void Remove(Room room)
    {
        if (rooms.Remove((room.GameVersion, room.Name)) && byVersion.TryGetValue(room.GameVersion, out var list))
            list.Remove(room);
    }

    public Room? Find(string gameVersion, string name) => rooms.GetValueOrDefault((gameVersion, name));

    public IEnumerable<Room> List(string gameVersion) =>
        byVersion.TryGetValue(gameVersion, out var list) ? list : [];
}
