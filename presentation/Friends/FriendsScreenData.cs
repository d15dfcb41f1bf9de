using Vantor.Screens;

namespace Vantor.Model.ScreenData;

/// <summary>The friends screen's argument: the tab shown first; the screen writes the tab the player picks back.</summary>
public class FriendsScreenData : Vantor.Services.IScreenData
{
    public FriendsScreen.Tabs Tab { get; set; } = FriendsScreen.Tabs.Friends;
}
