using System.Globalization;
using System.Net.Sockets;
using Countersteer.Engine;
using Countersteer.Online.Protocol;

namespace Countersteer.Desktop;

/// <summary>
/// Where the game finds its room server: the <c>--rooms HOST:PORT</c> given, else one started in this process on
/// loopback, else (the port is taken, most likely by another copy of the game) the one already listening there.
/// </summary>
static class EmbeddedRooms
{
    public static IDisposable? Setup(string? address)
    {
        // The network library prints its own errors with stack traces on the console; the game logs one line.
        LiteNetLib.NetDebug.Logger = new NetLog();
        if (address != null)
        {
            int colon = address.LastIndexOf(':');
            OnlineRooms.Host = address[..colon].Trim('[', ']');
            OnlineRooms.Port = int.Parse(address[(colon + 1)..], CultureInfo.InvariantCulture);
            Log.Info($"room server: {address}");
            return null;
        }
        OnlineRooms.Host = "127.0.0.1";
        OnlineRooms.Port = Wire.DefaultPort;
        try
        {
            // A game's own server holds a room or two: one socket and its two threads are plenty.
            var server = RoomServer.RoomServer.Start(new RoomServer.RoomServerSettings { Port = Wire.DefaultPort, Sockets = 1 }, line => Log.Info($"room server: {line}"));
            return server;
        }
        catch (SocketException e)
        {
            Log.Info($"room server: port {Wire.DefaultPort} on loopback is taken ({e.SocketErrorCode}); using the server already listening there");
            return null;
        }
    }
}

/// <summary>The network library's messages as single lines in the game's log.</summary>
sealed class NetLog : LiteNetLib.INetLogger
{
    public void WriteNet(LiteNetLib.NetLogLevel level, string str, params object[] args)
    {
        string text = args.Length > 0 ? string.Format(CultureInfo.InvariantCulture, str, args) : str;
        int end = text.IndexOfAny(['\r', '\n']);
        if (end >= 0) text = text[..end];
        if (level == LiteNetLib.NetLogLevel.Error) Log.Warning($"network: {text}");
        else Log.Info($"network: {text}");
    }
}
