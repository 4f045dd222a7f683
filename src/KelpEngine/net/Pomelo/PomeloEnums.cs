namespace KelpEngine.Pomelo;

/// <summary>Connection states of the game-server client; the session service stores them as integers.</summary>
public enum NetWorkState
{
    CLOSED = 0,
    CONNECTING = 1,
    CONNECTED = 2,
    DISCONNECTED = 3,
    TIMEOUT = 4,
    ERROR = 5,
}

/// <summary>The first byte of every package.</summary>
public enum PackageType
{
    PKG_HANDSHAKE = 1,
    PKG_HANDSHAKE_ACK = 2,
    PKG_HEARTBEAT = 3,
    PKG_DATA = 4,
    PKG_KICK = 5,
}

/// <summary>Bits 1-3 of a message's flag byte.</summary>
public enum MessageType
{
    MSG_REQUEST = 0,
    MSG_NOTIFY = 1,
    MSG_RESPONSE = 2,
    MSG_PUSH = 3,
}

/// <summary>Where a connection's protocol stands.</summary>
public enum ProtocolState
{
    start = 1,
    handshaking = 2,
    working = 3,
    closed = 4,
}

/// <summary>Where the stream reader stands inside the package it assembles.</summary>
public enum TransportState
{
    readHead = 1,
    readBody = 2,
    closed = 3,
}
