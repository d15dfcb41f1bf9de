namespace Vantor.Foundation;

/// <summary>How a game event picks the played mode among its modes.</summary>
public enum BattleModeChoosingType
{
    Single = 0,
    Rotation = 1,
    Random = 2,
}
