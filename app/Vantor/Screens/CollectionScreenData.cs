namespace Vantor.Screens;

/// <summary>What the collection screen is shown with.</summary>
public sealed class CollectionScreenData
{
    /// <summary>The tabs of the collection screen.</summary>
    public enum CollectionTab
    {
        Robots = 0,
        PrimaryWeapons = 1,
        SecondaryWeapons = 2,
    }
}
