using Vantor;
using Vantor.Game;
using Vantor.Popups;

namespace Game.Tests.Support;

/// <summary>The popups the game's meta module registers, as its composition makes them.</summary>
internal static class GameMakers
{
    private static readonly Lazy<PopupMakers> Registered = new(static () => new MetaServiceSet(new MetaGameModule()).Popups);

    public static PopupMakers Popups => Registered.Value;
}
