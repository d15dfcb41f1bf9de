namespace Vantor.Screens;

/// <summary>What the collection screen is shown with: the tab it opens on, a <see cref="CollectionTab"/> value.</summary>
public readonly record struct CollectionScreenData(int Tab) : Vantor.Services.IScreenData
{
    /// <summary>The tabs of the collection screen.</summary>
    public enum CollectionTab
    {
        Robots = 0,
        PrimaryWeapons = 1,
        SecondaryWeapons = 2,
    }
}
