namespace Vantor.Foundation;

/// <summary>How a status effect exists on the network.</summary>
public enum StatusEffectNetworkType : byte
{
    /// <summary>Made only with authority, with a network identity.</summary>
    Host = 0,

    /// <summary>Made by every world, predicted for the receiver's owner.</summary>
    Predicted = 1,

    /// <summary>Made by every world, never networked.</summary>
    Local = 2,
}
