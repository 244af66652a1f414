using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Countersteer.Online;

/// <summary>The network library's listener with every event a no-op, so each end overrides only what it uses.</summary>
public abstract class NetListener : INetEventListener
{
    public virtual void OnPeerConnected(NetPeer peer) { }
    public virtual void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
    public virtual void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public virtual void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod) { }
    public virtual void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public virtual void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    /// <summary>Refuses by default: only a server accepts connections.</summary>
    public virtual void OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
    public virtual void OnMessageDelivered(NetPeer peer, object userData) { }
    public virtual void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public virtual void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
