using Deduz;
using Playhost;
using Playhost.Timeline;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Services;

namespace Vantor.Screens;

/// <summary>A lucky-wheel win: the wheel's sectors, the reward, and a spin that stops on the won sector.</summary>
public sealed class LuckyWheelRewardScreen : AbstractScreen
{
    public static readonly NameId CollectionId = NameId.Intern("possible-rewards");

    public ViewModelBase? viewModel;
    public TimelineAsset? lobbyState;

    /// <summary>The spin of the last attach; ends with the screen.</summary>
    public Task? Spin { get; private set; }

    /// <summary>Whether the attach filled the lists; a view that started earlier waits for it.</summary>
    public bool IsFilled { get; private set; }

    protected override Task OnAttachedAsync(IScreenData? screenData, CancellationToken token)
    {
        if (screenData is not LuckyWheelRewardScreenData data)
        {
            throw new ArgumentException("The lucky-wheel screen takes a lucky-wheel screen data, not " + (screenData?.GetType().Name ?? "none") + ".",
                nameof(screenData));
        }

        var model = (IViewModel?)viewModel ?? throw new InvalidOperationException("The lucky-wheel screen has no view model.");
        var index = WonSector(data);
        var scene = Kernel.Locate<MetaSceneService>();
        var screens = Kernel.Locate<IScreenService>();
        var player = Kernel.RequireProperty<IPlayerModel>();
        scene.SceneDefinition.SetLobbyState(lobbyState);
        LootBoxContentPresenter.Present(data.Reward, player, model);
        LootBoxContentPresenter.Present(CollectionId, data.PossibleReward, player, model);
        Lifetime.Retain((screens, model).ShowScreenOnEvent(ScreenId.Previous, ScreenProperties.BackId, StyleId.Default, true));
        IsFilled = true;
        Lifetime.Retain(() => IsFilled = false);
        var spin = new CancellationTokenSource();
        Lifetime.Retain(() =>
        {
            spin.Cancel();
            spin.Dispose();
        });
        return Spin = LuckySpinAnimationPresenter.Play(data, index, model, spin.Token);
    }

    /// <summary>
    /// The first sector holding the won item at the won amount (1 for a reward without one); the number of sectors
    /// when none does, or when the won reward has no item.
    /// </summary>
    public static int WonSector(LuckyWheelRewardScreenData data)
    {
        var sectors = data.PossibleReward.Items ?? [];
        if (data.Reward.Items is not { Count: > 0 } won)
        {
            return sectors.Count;
        }

        var wanted = won[0];
        for (var i = 0; i < sectors.Count; i++)
        {
            if (string.Equals(sectors[i].Id, wanted.Id, StringComparison.Ordinal) && AmountOf(sectors[i]) == AmountOf(wanted))
            {
                return i;
            }
        }

        return sectors.Count;
    }

    private static int AmountOf(IReward reward) => reward is IAmountableReward amountable ? amountable.Amount : 1;
}
