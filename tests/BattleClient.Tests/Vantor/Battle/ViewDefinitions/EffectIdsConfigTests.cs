/*
 * Checks that the effect id config loaded by address holds the same effects as the list the view
 * templates build in code, and that each listed path loads as a composite effect.
 */
using Playhost;
using global::Vantor.Battle.Configs;
using global::Vantor.Battle.Effects;
using global::Vantor.Battle.ViewDefinitions;
using global::Vantor.Content;

namespace BattleClient.Tests.Vantor.Battle.ViewDefinitions;

public sealed class EffectIdsConfigTests : ViewsFixture
{
    [Fact]
    public void The_local_battles_effect_ids_name_the_templates_the_views_are_built_with()
    {
        // Registers the assembly's text resources before the load by address below.
        TextResources.Register(typeof(SampleCatalog).Assembly);

        var config = Playhost.Resources.Load<VfxIdsConfig>(SatchelViewTemplates.EffectIdsAddress)!;

        Assert.Equal(SatchelViewTemplates.EffectIds().Effects, config.Effects);
        Assert.Equal(["VFX/Pulse"], config.FoldersToCollect);
        Assert.All(config.Effects, e => Assert.IsType<CompositeEffect>(ResourceRegistry.LoadNow<Effect>(e.Path)));
    }
}
