using System.Numerics;
using Lattix;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle;

// Presentation-side components: kept on the client's world, never sent over the network.

/// <summary>The entity's view is still loading; the other satchel systems leave it alone.</summary>
public struct LoadingTag : ITagComponent;

/// <summary>The last world tick the item's view has shown.</summary>
public struct PresentationLastUpdatedTick : IComponentData
{
    public Tick Tick;

    public PresentationLastUpdatedTick(Tick tick) => Tick = tick;
}

/// <summary>The item's world state changed since its view last showed it; set for one pass.</summary>
public struct PresentationStateUpdatedTag : ITagComponent;

/// <summary>The item's view has had its world state written over it once while packing.</summary>
public struct PresentationPlacedTag : ITagComponent;

/// <summary>The item is shown while a round is packed.</summary>
public struct EquipmentInPackingStage : ITagComponent;

/// <summary>The item's centre on screen, in pixels, and its view's rotation.</summary>
public struct EquipmentScreenPosition : IComponentData
{
    public Vector2 Position;
    public int Rotation;
}

/// <summary>A battle item's status flags at the previous pass.</summary>
public struct BattleEquipmentStatePrevious : IComponentData
{
    public EquipmentStateFlags Value;

    public BattleEquipmentStatePrevious(EquipmentStateFlags value) => Value = value;
}

/// <summary>The item's view has been placed once (on its shop slot, or in its battle bag).</summary>
public struct PresentedTag : ITagComponent;

public enum RoundStates
{
    Packing = 0,
    Battle = 1,
    Finished = 2,
}

/// <summary>On the battle entity: the round state the screen shows.</summary>
public struct PresentedRoundState : IComponentData
{
    public RoundStates State;

    public PresentedRoundState(RoundStates state) => State = state;
}

/// <summary>On the battle entity: the presented round state changed and is not yet published.</summary>
public struct PresentedRoundStateChanged : ITagComponent;

/// <summary>On the battle entity: a request to show or hide the battle views.</summary>
public struct ShowBattleItems : IComponentData
{
    public bool Show;

    public ShowBattleItems(bool show) => Show = show;
}

/// <summary>On the battle entity: the toggle value last carried into the world.</summary>
public struct PrevShowBattleItems : IComponentData
{
    public bool Show;

    public PrevShowBattleItems(bool show) => Show = show;
}

/// <summary>The entity is on the local player's side; set once and never changed.</summary>
public struct TeamFlag : IComponentData
{
    public bool IsAlly;

    public TeamFlag(bool isAlly) => IsAlly = isAlly;
}

/// <summary>On the battle entity once the versus screen has been filled.</summary>
public struct VersusScreenPresentationDone : ITagComponent;
