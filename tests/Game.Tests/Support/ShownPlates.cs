using Playhost;
using Vantor.Game;

namespace Game.Tests.Support;

/// <summary>The popup and screen plates the scene shows now, in scene order.</summary>
internal static class ShownPlates
{
    public static List<PlateView> Views() =>
        [.. Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<PlateView>()).OfType<PlateView>()];
}
