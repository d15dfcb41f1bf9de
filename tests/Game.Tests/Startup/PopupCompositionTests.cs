using Deduz;
using Desktop.Tests;
using Vantor;
using Vantor.Game;
using Vantor.Meta.Scenario;
using Vantor.Popups;
using Vantor.Services;

namespace Game.Tests.Startup;

/// <summary>
/// The game's popups by type: every flow its meta module composes, with the popups it opens, against the popups the
/// features register; a popup nobody registers fails the composition at once, naming it; and the lobby the game
/// composes headless registers exactly the flows the module declares.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class PopupCompositionTests
{
    // A few flows and the popups they open, so a flow that stops taking its makers shows here.
    public static TheoryData<Type, Type[]> KnownFlows => new()
    {
        { typeof(ShowChestInfoHandler), [typeof(BattleChestPopupMaker)] },
        { typeof(ShowRewardInfoHandler), [typeof(CurrencyPopupMaker), typeof(ItemInfoPopupMaker), typeof(GameModeInfoPopupMaker)] },
        { typeof(Vantor.Meta.Core.MetaService), [typeof(NewGamePopupMaker), typeof(DisconnectPopupMaker)] },
        { typeof(ShowRateUsHandler), [typeof(RateUsPopupMaker), typeof(RateUsSurveyPopupMaker)] },
        { typeof(ReloadGameScenarioHandler), [] },
    };

    [Theory]
    [MemberData(nameof(KnownFlows))]
    public void A_flow_opens_the_popups_its_constructor_takes(Type flow, Type[] popups) => Assert.Equal(popups, PopupMakers.OpenedBy(flow));

    [Fact]
    public void Every_popup_a_flow_of_the_game_opens_has_a_feature_that_registers_it_and_none_is_registered_for_nobody()
    {
        var services = new MetaServiceSet(new MetaGameModule());

        var opened = services.Flows.SelectMany(static f => PopupMakers.OpenedBy(f).Select(p => (Flow: f.Name, Popup: p))).ToList();

        Assert.Empty(opened.Where(o => !services.Popups.Registered.Contains(o.Popup)).Select(static o => o.Flow + " -> " + o.Popup.Name));
        Assert.Equal(services.Popups.Registered.OrderBy(static t => t.Name), opened.Select(static o => o.Popup).Distinct().OrderBy(static t => t.Name));
        // Every popup maker the meta client declares is one of them.
        var declared = typeof(MetaPopups).Assembly.GetTypes().Where(PopupMakers.IsMaker).OrderBy(static t => t.Name);
        Assert.Equal(declared, services.Popups.Registered.OrderBy(static t => t.Name));
    }

    [Fact]
    public void A_popup_that_a_flow_opens_and_no_feature_registers_fails_the_composition_naming_the_flow_and_the_popup()
    {
        var failure = Assert.Throws<InvalidOperationException>(() => new MetaServiceSet(new MetaGameModule(), new Without<RenamePopupMaker>()));

        Assert.Equal("PersonalizationScenarioHandler opens the popup RenamePopup, which no feature registers.", failure.Message);
    }

    [Fact]
    public void The_headless_lobby_registers_the_flows_the_module_declares_in_their_order()
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();

        Assert.True(harness.StartUp());

        var service = StartupHarness.Kernel.Locate<ScenarioService>();
        var declared = StartupHarness.Kernel.Locate<MetaServiceSet>().Flows;
        // The start-up's knock-out notice, which the lobby keeps, then the lobby's other flows and the rate-us flow the
        // module adds beside them.
        Assert.Equal([.. SessionScenarioBuilder.Flows, .. MetaScenarioBuilder.Flows.Where(static f => f != typeof(ShowSessionKnockedOutAttentionHandler)), typeof(ShowRateUsHandler)],
            service.HandlerTypes.Where(declared.Contains));
        Assert.Empty(service.HandlerTypes.Where(t => !declared.Contains(t) && t.Assembly != typeof(StartupHarness).Assembly).Select(static t => t.Name));
    }

    /// <summary>A module that takes one popup away after the others registered it.</summary>
    private sealed class Without<TMaker> : IMetaModule where TMaker : Delegate
    {
        public void Register(MetaServiceSet services) => Assert.True(services.Popups.Remove<TMaker>());
    }
}
