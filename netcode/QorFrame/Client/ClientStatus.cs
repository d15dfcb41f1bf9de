namespace QorFrame.Client;

public enum ClientStatus
{
    /// <summary>Configured as a client and not yet joined; also the value without a client.</summary>
    Inactive = 0,

    /// <summary>Connected and joined; also the status of a server or local instance.</summary>
    Active = 1,

    /// <summary>Connection lost; the peer allows a reconnect.</summary>
    Lost = 2,

    /// <summary>Connection lost for good.</summary>
    Dropped = 3,

    /// <summary>A reconnect is under way.</summary>
    Connecting = 4,
}
