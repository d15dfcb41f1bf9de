using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Model;
using Vantor.Foundation;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Battle.Postcombat;

/// <summary>Offers the rematch on the result screen: whether it is offered at all, its hint, and its systems.</summary>
public static class PlayAgainPresentation
{
    public const string FlagId = "play-again/available";
    public const string ShownAttribute = "shown/play-again";
    public const string HintId = "play-again";
    public const string HintText = "loc_play_again_onboarding_tips";

    /// <summary>
    /// Sets "play-again/available"; when offered, shows the hint once per player and appends the rematch systems to
    /// the post-combat loop. Without a play-again model nothing could start the rematch: it is not offered.
    /// </summary>
    public static void PresentPlayAgain(PostcombatLoop loop, IPlayerModel? playerModel, IPlayAgainModel? playAgainModel,
        BattleOnboardingService? onboarding, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(viewModel);
        var available = playAgainModel is not null && IsFeatureAvailable(loop, playerModel);
        viewModel.GetBoolean(NameId.Intern(FlagId), required: true)!.Value = available;
        if (!available)
        {
            return;
        }

        if (ShowNotification(loop, playerModel))
        {
            onboarding?.ShowHint(HintId, HintText, isTough: false, icon: null);
        }

        loop.AddSystem(new PlayAgainSquadResolutionSystem());
        loop.AddSystem(new PlayAgainSquadStatusSystem());
        loop.AddSystem(new PlayAgainPlayerStatusViewSystem());
        loop.AddSystem(new PlayAgainSquadStatusViewSystem(playAgainModel!, viewModel));
    }

    /// <summary>Only a client with input and a player model, at the level the mode's rematch unlocks at.</summary>
    public static bool IsFeatureAvailable(GameLoop loop, IPlayerModel? playerModel)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ref var parameters = ref loop.Parameters;
        if (parameters.Execution.HasAuthority || playerModel is null || !parameters.Execution.HasInput)
        {
            return false;
        }

        return playerModel.HighestReachedLevel() >= parameters.SatchelCatalog.GetPlayAgainConfig(parameters.Battle.BattleModeId).UnlockLevel;
    }

    /// <summary>True once per player profile: the first call marks the profile, without waiting for the command.</summary>
    public static bool ShowNotification(GameLoop loop, IPlayerModel? playerModel)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ref var parameters = ref loop.Parameters;
        if (playerModel is null || playerModel.HasBoolAttribute(ShownAttribute)
            || !parameters.SatchelCatalog.TryGetBlueprint(parameters.Battle.BattleModeId, out BattleModeBlueprint _))
        {
            return false;
        }

        playerModel.ApplyBoolAttribute(ShownAttribute, true);
        return true;
    }
}
