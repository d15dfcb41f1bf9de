using Playhost;
using ReactiveBindings;

namespace Vantor.Battle;

/// <summary>The references of a battle scene, filled in the scene and published through the battle scene service.</summary>
public sealed class BattleSceneDescriptor : Vantor.Presentation.Components.IBattleSceneCamera
{
    public Camera? SceneCamera { get; set; }

    /// <summary>Set while the presentation loop is built, when the overlay carries one.</summary>
    public CanvixDragAndDrop? DragAndDrop { get; set; }

    public IViewModel? SatchelSceneViewModel { get; set; }

    public Transform? ProtagonistBagRoot { get; set; }

    public Transform[] ShopSlots { get; set; } = [];

    public Transform? StorageBox { get; set; }

    public Transform? ShopSellBox { get; set; }

    public Transform? BattleProtogonistBagCenter { get; set; }

    public Transform? BattleOpponentBagCenter { get; set; }

    public BattleMusic battleMusic { get; set; } = new();
}

/// <summary>The music events of the two round stages.</summary>
public sealed class BattleMusic
{
    public string RoundPackingMusic = "event:/Music/Battle";
    public string RoundBattleMusic = "event:/Music/Battle";
}
