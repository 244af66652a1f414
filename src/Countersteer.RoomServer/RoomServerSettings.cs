using System.Globalization;
using System.Net;
using Countersteer.Online.Protocol;

namespace Countersteer.RoomServer;

/// <summary>Every tunable of the server in one place. Loopback by default: a public bind is the operator's choice.</summary>
public sealed record RoomServerSettings
{
    public IPAddress Bind { get; init; } = IPAddress.Loopback;
    /// <summary>0 picks a free port (tests); read the bound one from <see cref="RoomServer.Port"/>.</summary>
    public int Port { get; init; } = Wire.DefaultPort;
    public int MaxPeers { get; init; } = 8192;
    public int MaxRooms { get; init; } = 4096;
    /// <summary>Rooms listed to the lobby at most; the rest still exist and can be joined by name.</summary>
    public int MaxListedRooms { get; init; } = 100;
    /// <summary>Sustained messages per second per client; a 60 Hz car stream plus calls needs well under 200.</summary>
    public int MessagesPerSecond { get; init; } = 400;
    /// <summary>Messages a client may send at once above the sustained rate.</summary>
    public int MessageBurst { get; init; } = 800;
    /// <summary>Refused requests (not a member, not the owner) tolerated before the client is dropped.</summary>
    public int MaxStrikes { get; init; } = 50;
    /// <summary>How long a dropped player keeps its slot and cars.</summary>
    public TimeSpan RejoinWindow { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>Silence after which a peer counts as dropped.</summary>
    public TimeSpan DisconnectTimeout { get; init; } = TimeSpan.FromSeconds(4);
    /// <summary>Lobby list pushes are coalesced to at most one per interval.</summary>
    public TimeSpan ListPushInterval { get; init; } = TimeSpan.FromMilliseconds(100);
    /// <summary>
    /// Sockets sharing the port, each with its own receive thread: the relay then spreads over as many cores.
    /// Only Linux spreads one port's datagrams over several sockets; elsewhere one socket serves.
    /// </summary>
    public int Sockets { get; init; } = OperatingSystem.IsLinux() ? Math.Clamp(Environment.ProcessorCount / 4, 1, 8) : 1;
    /// <summary>How soon after one send tick a relayed message may ask for the next (see <see cref="RelaySocket.Flush"/>).</summary>
    public TimeSpan TickGap { get; init; } = RelaySocket.DefaultTickGap;
    /// <summary>Prefixes of the resource names that may be created over the network.</summary>
    public IReadOnlyList<string> CreatablePrefixes { get; init; } = ["Car_"];

    /// <summary>Reads <c>--bind ADDR --port N --max-peers N --max-rooms N --rate N --burst N --rejoin-seconds S
    /// --timeout-seconds S --sockets N</c>; an unknown option or bad value throws with its name.</summary>
    public static RoomServerSettings FromArgs(IReadOnlyList<string> args)
    {
        var s = new RoomServerSettings();
        for (int i = 0; i < args.Count; i++)
        {
            string opt = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{opt} needs a value");
            int Int() => int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0
                ? v : throw new ArgumentException($"{opt}: not a whole number");
            double Seconds() => double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0
                ? v : throw new ArgumentException($"{opt}: not a positive number of seconds");
            s = opt switch
            {
                "--bind" => s with { Bind = IPAddress.TryParse(Value(), out var a) ? a : throw new ArgumentException($"{opt}: not an IP address") },
                "--port" => s with { Port = Int() is var p and <= 65535 ? p : throw new ArgumentException($"{opt}: out of range") },
                "--max-peers" => s with { MaxPeers = Int() },
                "--max-rooms" => s with { MaxRooms = Int() },
                "--rate" => s with { MessagesPerSecond = Int() },
                "--burst" => s with { MessageBurst = Int() },
                "--rejoin-seconds" => s with { RejoinWindow = TimeSpan.FromSeconds(Seconds()) },
                "--timeout-seconds" => s with { DisconnectTimeout = TimeSpan.FromSeconds(Seconds()) },
                "--sockets" => s with { Sockets = Int() is var n and >= 1 and <= 64 ? n : throw new ArgumentException($"{opt}: 1 to 64") },
                _ => throw new ArgumentException($"unknown option {opt}"),
            };
        }
        return s;
    }
}
