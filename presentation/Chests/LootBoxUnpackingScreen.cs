using Deduz;
using Playhost;
using Playhost.Timeline;
using Reactive;
using Reactive.ViewModels;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Services;

namespace Vantor.Screens;

/// <summary>The scene piece of the unpacking screen: the chest and its reveal, drawn by its own view model.</summary>
public sealed class LootBoxUnpackingContent : Behaviour
{
    public ContentPresenter? contentPresenter;
    public Canvas? backgroundCanvas;
    public ViewModelBase? animationViewModel;
}

/// <summary>
/// A granted reward revealed over the lobby's stage: the list of what was won, the currency panel at the balances from
/// before it, and Collect back to where the player came from. The stage is in its content view while this screen
/// is up and goes back to the lobby view when the screen goes.
/// </summary>
public sealed class LootBoxUnpackingScreen : AbstractScreen
{
    public CompositeViewModel? viewModel;
    public LootBoxUnpackingContent? contentTemplate;
    public TimelineAsset? lobbyState;
    public LootBoxAssetPresenterConfig? config;

    /// <summary>The copy of the content on the stage while the screen is attached.</summary>
    public LootBoxUnpackingContent? Content { get; private set; }

    /// <summary>Whether the attach filled the screen; a view that started earlier waits for it.</summary>
    public bool IsFilled { get; private set; }

    protected override void OnAttached(IScreenData? screenData)
    {
        if (screenData is not LootBoxScreenData data)
        {
            throw new ArgumentException("The unpacking screen takes a loot box's screen data, not " + (screenData?.GetType().Name ?? "none") + ".",
                nameof(screenData));
        }

        var model = viewModel ?? throw new InvalidOperationException("The unpacking screen has no view model.");
        var scene = Kernel.Locate<MetaSceneService>();
        var screens = Kernel.Locate<IScreenService>();
        var player = Kernel.RequireProperty<IPlayerModel>();
        var metaModels = Kernel.Locate<IMetaModels>();
        var wallet = Kernel.RequireProperty<IWalletModel>();
        var upgrades = metaModels.Upgrades;

        if (contentTemplate is not null)
        {
            var content = Content = PlayhostObject.Instantiate(contentTemplate);
            content.SceneObject.SetActive(true);
            Lifetime.Retain(() =>
            {
                Content = null;
                PlayhostObject.Destroy(content.SceneObject);
            });
            if (content.animationViewModel is { } animation)
            {
                model.IncludeViewModel(animation);
                Lifetime.Retain(() => model.includes.RemoveAll(e => ReferenceEquals(e.viewModel, animation)));
            }

            if (content.backgroundCanvas is { } canvas)
            {
                canvas.WorldCamera = scene.Camera;
            }
        }

        scene.SetContentState(true);
        // Nothing else puts the stage back: a screen after this one that wants the content view sets it itself.
        Lifetime.Retain(() => scene.SetContentState(false));
        scene.SceneDefinition.SetLobbyState(lobbyState);

        LootBoxContentPresenter.Present(data.Reward, player, upgrades, model);
        Lifetime.Retain(new RewardsLootBoxResourcePanelPresenter(player, wallet, screens, model, data.Reward, animateCollectEveryUpdate: false,
            interactable: false));
        Lifetime.Retain((screens, model).ShowScreenOnEvent(ScreenId.Previous, ScreenProperties.BackId, StyleId.Default, true));
        IsFilled = true;
        Lifetime.Retain(() => IsFilled = false);
    }
}
