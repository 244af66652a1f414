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
            var server = RoomServer.RoomServer.Start(new RoomServer.RoomServerSettings { Port = Wire.DefaultPort }, line => Log.Info($"room server: {line}"));
            return server;
        }
        catch (SocketException e)
        {
            Log.Info($"room server: port {Wire.DefaultPort} on loopback is taken ({e.SocketErrorCode}); using the server already listening there");
            return null;
        }
    }
}
