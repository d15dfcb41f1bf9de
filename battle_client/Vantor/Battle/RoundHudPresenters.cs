/*
 * Turns battle state into values on the HUD's view models. SatchelOverlay is the entry point: its
 * constructor takes the overlay and scene view models from the presentation loop, adds the HUD
 * systems to that loop and writes the battle mode's name once through BattleInfoPresenter.
 * BattleFinishReasonPresenter then runs with the loop and watches for the finished battle.
 * RoundResultPresenter and BattleGoldResultPresenter hold no changing state and write only when
 * they are called with a round's outcome.
 */
using Lattix;
using NativeMemory.Extensions;
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Battle;

/// <summary>"battle/finish-reason" once exactly one battle has finished.</summary>
public sealed class BattleFinishReasonPresenter : PresentationSystem
{
    public const string FinishReasonKey = "battle/finish-reason";

    private readonly IViewModel _overlay;
    private IMutableProperty<string?> _finishReason = null!;
    private Group _battleGroup = null!;

    public BattleFinishReasonPresenter(IViewModel overlayViewModel) => _overlay = overlayViewModel ?? throw new ArgumentNullException(nameof(overlayViewModel));

    protected override void Initialize()
    {
        // Looked up as required because Execute writes to the property without a null check.
        _finishReason = _overlay.GetString(NameId.Intern(FinishReasonKey), required: true)!;
        _battleGroup = CreateGroup().Require<BattleFinished>(true);
    }

    protected override void Execute()
    {
        // With no finished battle, or with several, nothing is written and the text keeps its last
        // value.
        if (_battleGroup.Length == 1)
        {
            _finishReason.Value = _battleGroup.GetComponent<BattleFinished>(0).Reason.ToString();
        }
    }
}

/// <summary>The battle mode's name under "battle/mode".</summary>
public static class BattleInfoPresenter
{
    public const string ModeKey = "battle/mode";

    public static void Present(BattleDescriptor battle, IViewModel viewModel, ISatchelDefinitionCatalog catalog)
    {
        // Checked here because the mode id is read from the argument before the shared overload
        // runs.
        ArgumentNullException.ThrowIfNull(battle);
        Present(battle.BattleModeId, viewModel, catalog);
    }

    public static void Present(Foundation.Model.IBattleDescription description, IViewModel viewModel, ISatchelDefinitionCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(description);
        Present(description.ModeId, viewModel, catalog);
    }

    /// <summary>
    /// Both public overloads end here with just the mode id, so the checks they share are made
    /// once, before the catalog is asked. The id is resolved to a blueprint first, and the
    /// blueprint to its definition.
    /// </summary>
    private static void Present(string modeId, IViewModel viewModel, ISatchelDefinitionCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(catalog);
        var blueprint = catalog.RequireBattleMode(modeId);

        viewModel.Set(NameId.Intern(ModeKey), catalog.GetDefinition(blueprint).Mode.ToString());
    }
}

/// <summary>The between-rounds result flags; each is set only when the view model has it.</summary>
public static class RoundResultPresenter
{
    private static readonly NameId IsDraw = OverlayKeys.BattleIsDraw;
    private static readonly NameId IsDefeat = OverlayKeys.BattleIsDefeat;
    private static readonly NameId IsVictory = OverlayKeys.BattleIsVictory;

    /// <summary>
    /// Writes all three flags on each call, so a flag left from the previous round is cleared by
    /// the same call that sets the new one. Defeat, for example, gives draw false, defeat true,
    /// victory false; a result that is none of the three leaves all of them false.
    /// </summary>
    public static void Present(BattleResultType result, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.SetOptional(IsDraw, result == BattleResultType.Draw)
            .SetOptional(IsDefeat, result == BattleResultType.Defeat)
            .SetOptional(IsVictory, result == BattleResultType.Victory);
    }

    /// <summary>
    /// Gives the state in which no result is shown, which Present cannot give for a draw, defeat or
    /// victory.
    /// </summary>
    public static void Reset(IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.SetOptional(IsDraw, false).SetOptional(IsDefeat, false).SetOptional(IsVictory, false);
    }
}

/// <summary>The round's gold and crystal rewards; the bonus is what the result earns over a victory.</summary>
public static class BattleGoldResultPresenter
{
    private static readonly NameId GoldReward = OverlayKeys.BattleGoldReward;
    private static readonly NameId GoldRewardBonus = OverlayKeys.BattleGoldRewardBonus;
    private static readonly NameId CrystalsReward = OverlayKeys.BattleCrystalsReward;

    /// <summary>
    /// The bonus is the plain difference and is not clamped: base 5 and actual 7 give 2, while base
    /// 5 and actual 3 give -2.
    /// </summary>
    public static void Present(int goldBaseReward, int goldActualReward, int crystals, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.SetOptional(GoldReward, goldBaseReward)
            .SetOptional(GoldRewardBonus, goldActualReward - goldBaseReward)
            .SetOptional(CrystalsReward, crystals);
    }
}

/// <summary>The overlay presenter of one battle mode; it lives as long as the battle's presentation.</summary>
public abstract class BattleModeOverlay : Presentation.Presenter
{
}

/// <summary>The bag battle's overlay: appends its HUD systems to the loop and fills the battle's fixed values.</summary>
public sealed class SatchelOverlay : BattleModeOverlay
{
    /// <summary>
    /// Both view models are checked before the first system is added, so a missing one throws while
    /// the loop is still unchanged.
    /// </summary>
    public SatchelOverlay(PresentationLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var overlay = loop.OverlayViewModel ?? throw new InvalidOperationException("The overlay presenter needs the overlay's view model.");
        var scene = loop.SatchelSceneViewModel ?? throw new InvalidOperationException("The overlay presenter needs the satchel scene's view model.");
        loop.Add(new BattleModes.VersusScreenPresentationSystem(overlay));
        loop.Add(new BattleModes.SatchelRoundPresentationSystem(overlay, scene));
        loop.Add(new BattleModes.SatchelPlayerPresentationSystem(overlay));
        loop.Add(new BattleModes.BattleStatePresentationSystem(overlay));
        loop.Add(new BattleFinishReasonPresenter(overlay));
        loop.Add(new BattleModes.ManualBattleLeaveSystem(overlay));
        BattleInfoPresenter.Present(loop.Battle, overlay, loop.SatchelCatalog);
        Emoji.EmojiReactionCollectionPresenter.Present(loop.SatchelCatalog, overlay);
        // Without a player input, neither the emoji input presenter nor the view's input is set
        // up; the rest of the overlay still is.
        if (loop.SatchelPlayerInput is { } input)
        {
            Lifetime.Retain(new Emoji.EmojiReactionInputPresenter(loop.SatchelCatalog, input, overlay));
            // The drawn HUD's controls speak to the same input.
            if (overlay is Behaviour { SceneObject: var root } && root.GetComponent<Content.Overlay.SatchelOverlayView>() is { } view)
            {
                view.Input = input;
            }
        }

        // These stand outside the input check, so emojis of both sides are displayed even when the
        // player has no input to send any. Resolution is added ahead of the two view systems.
        loop.Add(new Emoji.EmojiResolutionSystem());
        loop.Add(new Emoji.EmojiViewSystem(Emoji.EmojiViewSystemOptions.Protagonist));
        loop.Add(new Emoji.EmojiViewSystem(Emoji.EmojiViewSystemOptions.Antagonist));
    }
}
