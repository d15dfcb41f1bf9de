namespace Vantor.Foundation;

/// <summary>The role of a battle world; fixed when its loops are built.</summary>
public struct ExecutionFlags
{
    /// <summary>This world decides the battle (listening server or local battle).</summary>
    public bool HasAuthority;

    /// <summary>The world is presented on screen.</summary>
    public bool HasVisual;

    /// <summary>A local player feeds input into this world.</summary>
    public bool HasInput;

    /// <summary>This client's player is a bot the client drives itself.</summary>
    public bool ClientBot;

    /// <summary>The world exports snapshots after each tick.</summary>
    public bool ExportState;
}
