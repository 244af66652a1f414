namespace Countersteer.Online.Protocol;

/// <summary>First byte of every message. Values are part of the wire format: append, never renumber.</summary>
public enum Op : byte
{
    // client to server
    JoinLobby = 1,
    CreateRoom = 2,
    JoinRoom = 3,
    LeaveRoom = 4,
    SetName = 5,
    SetPlayerProps = 6,
    SetRoomOpen = 7,
    Call = 8,
    Create = 9,
    Stream = 10,
    TimeRequest = 11,

    // server to client
    Welcome = 64,
    LobbyJoined = 65,
    RoomList = 66,
    CreateFailed = 67,
    JoinFailed = 68,
    RoomJoined = 69,
    LeftRoom = 70,
    PlayerJoined = 71,
    PlayerLeft = 72,
    PlayerActive = 73,
    PlayerProps = 74,
    PlayerName = 75,
    OwnerChanged = 76,
    RoomOpen = 77,
    CallFrom = 78,
    Created = 79,
    Destroyed = 80,
    StreamFrom = 81,
    TimeReply = 82,
}

/// <summary>Why the server refused or closed a connection; sent as the one byte of the disconnect data.</summary>
public enum KickReason : byte
{
    None = 0,
    BadMessage = 1,
    Flooding = 2,
    VersionMismatch = 3,
    ServerFull = 4,
    SessionExpired = 5,
    Shutdown = 6,
}

/// <summary>Error codes of refused room operations, as the lobby shows them.</summary>
public static class ErrorCode
{
    public const int NameTakenInRoom = 32746;
    public const int RoomDoesNotExist = 32758;
    public const int RoomFull = 32765;
    public const int RoomClosed = 32764;
    public const int RoomNameTaken = 32766;
    /// <summary>The join carried a password digest that does not match the room's.</summary>
    public const int WrongPassword = 32740;
    /// <summary>Room name, size, properties or the server's room limit refused the request.</summary>
    public const int InvalidRequest = 32600;
}

/// <summary>Numbers both ends agree on. The server enforces the limits; the client keeps under them.</summary>
public static class Wire
{
    /// <summary>Connection key: anything else at the UDP port is refused before it costs a peer.</summary>
    public const string ConnectKey = "countersteer-rooms";
    /// <summary>Bumped whenever a message changes shape.</summary>
    public const int ProtocolVersion = 1;
    public const int DefaultPort = 27015;

    public const int MaxNameChars = 32;
    public const int MaxKeyChars = 32;
    public const int MaxStringValueChars = 256;
    public const int MaxProps = 48;
    public const int MaxPropsBytes = 2048;
    public const int MaxCallArgs = 8;
    public const int MaxStreamBytes = 512;
    public const int MaxMessageBytes = 4096;
    public const int MinRoomSize = 2;
    public const int MaxRoomSize = 4;
    public const int MaxObjectsPerPlayer = 4;
    /// <summary>A SHA-256 digest in lowercase hex.</summary>
    public const int DigestChars = 64;
}
