using Lattix;
using Lattix.Network;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle;
using Vantor.Battle.DamageNumbers;
using Vantor.Battle.Satchel;
using Vantor.Battle.Utility;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace BattleClient.Tests.Vantor.Battle.DamageNumbers;

public sealed class DamageNumberViewSystemTests : PresentationRig
{
    private const int Poison = 2;
    private const int Blind = 3;
    private static readonly NetworkEntity Own = new(901);
    private static readonly NetworkEntity Other = new(902);
    private readonly ViewModel _hud;
    private readonly SatchelDamageNumbersViewSystem _system;
    private readonly List<(int Panel, string Text, int Impact, string Icon)> _shown = [];

    public DamageNumberViewSystemTests()
        : base(CatalogWithoutView(Blind))
    {
        _hud = new SceneObject("hud").AddComponent<ViewModel>();
        _hud.Table = TableJson.BuildWithCollection([], "battle/players",
        [
            new P("player/damage-number/value", PropertyType.String), new P("player/damage-number/show", PropertyType.Event),
            new P("player/damage-number/icon-id", PropertyType.String), new P("player/damage-number/impact-id", PropertyType.Integer),
        ]);
        var panels = _hud.GetMutableCollection("battle/players", true)!;
        panels.Insert(0, 2);
        panels.Notify();
        for (var i = 0; i < 2; i++)
        {
            var panel = i;
            Watch(panels.GetItem(i), panel);
        }

        // The opponent is made first, so entity order says nothing about the panel.
        Fighter(Opponent, Other);
        Fighter(Protagonist, Own);
        _system = new SatchelDamageNumbersViewSystem(_hud);
        Systems(new BattleEquipmentViewConstructionSystem(), new BattleEquipmentViewWaitLoadedSystem(), _system);
    }

    public static TheoryData<ImpactType, float, NetworkEntity, int, string> PlayerNumbers => new()
    {
        { ImpactType.Heal, 12.7f, Own, 0, "+12" },
        { ImpactType.Damage, 12.7f, Own, 0, "12" },
        { ImpactType.Damage, 12.7f, Other, 1, "12" },
        { ImpactType.HealthDamage, -3.9f, Other, 1, "-3" },
        { ImpactType.IgnoreResistanceDamage, 0, Other, 1, "0" },
        { ImpactType.ArmorOnlyDamage, 4, Other, 1, "4" },
        { ImpactType.Damage, float.NaN, Own, 0, "0" },
        { ImpactType.Heal, float.PositiveInfinity, Own, 0, "0" },
        { ImpactType.Damage, -3e9f, Own, 0, "-2147483648" },
    };

    [Theory]
    [MemberData(nameof(PlayerNumbers))]
    public void A_player_number_reaches_its_own_panel_once(ImpactType type, float amount, NetworkEntity target, int panel, string text)
    {
        var number = Number(type, amount, target, DamageTargetViewType.Player);
        Pass();
        Pass();

        Assert.Equal([(panel, text, (int)type, string.Empty)], _shown);
        Assert.True(HasTag<PresentedTag>(number));
    }

    [Theory]
    [InlineData(ImpactType.Heal, 0f)]
    [InlineData(ImpactType.ArmorOnlyDamage, 0f)]
    [InlineData(ImpactType.StaminaRecovery, 5f)]
    [InlineData(ImpactType.ArmorGain, 5f)]
    [InlineData(ImpactType.StatusEffectAdd, 1f)]
    public void Players_do_not_show_empty_heals_or_other_impacts(ImpactType type, float amount)
    {
        Number(type, amount, Own, DamageTargetViewType.Player);
        Pass();
        Assert.Empty(_shown);
    }

    [Fact]
    public void A_heal_of_0_and_a_damage_of_0_are_cached_apart()
    {
        Assert.Equal("+0", _system.GetImpactString(0, ImpactType.Heal));
        Assert.Equal("0", _system.GetImpactString(0, ImpactType.Damage));
        Assert.Equal("-5", _system.GetImpactString(-5.5f, ImpactType.Damage));
        Assert.Equal("+5", _system.GetImpactString(5.5f, ImpactType.Heal));
        Assert.Equal("5", _system.GetImpactString(5.5f, ImpactType.StaminaDamage));
        Assert.Same(_system.GetImpactString(7, ImpactType.Damage), _system.GetImpactString(7.9f, ImpactType.StaminaRecovery));
        Assert.Equal("-2147483648", _system.GetImpactString(int.MinValue, ImpactType.Damage));
        Assert.Equal("+2147483647", _system.GetImpactString(float.MaxValue, ImpactType.Heal));

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            _system.GetImpactString(7.5f, ImpactType.Damage);
            _system.GetImpactString(5.5f, ImpactType.Heal);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_status_effect_source_gives_its_view_id_and_one_without_a_view_is_never_shown()
    {
        var shown = Number(ImpactType.Damage, 3, Other, DamageTargetViewType.Player, DamageSourceType.StatusEffect, Poison);
        var hidden = Number(ImpactType.Damage, 3, Other, DamageTargetViewType.Player, DamageSourceType.StatusEffect, Blind);
        var unknown = Number(ImpactType.Damage, 3, Other, DamageTargetViewType.Player, DamageSourceType.StatusEffect, 9999);
        Pass();

        Assert.Equal([(1, "3", 0, "status/poison")], _shown);
        Assert.True(HasTag<PresentedTag>(shown));
        Assert.True(HasTag<PresentedTag>(hidden));
        Assert.True(HasTag<PresentedTag>(unknown));
    }

    [Fact]
    public void Items_show_every_impact_and_a_number_waits_while_its_target_is_missing()
    {
        var (entity, id) = Item("wooden-club", at: (0, 0), protagonist: false);
        World.RemoveComponent<Equipment>(entity);
        World.AddComponent(entity, new BattleEquipment(Blueprint("wooden-club")));
        World.AddComponent(entity, new BattleEquipmentRotate(new EquipmentRotate(0)));
        World.AddComponent(entity, new BattleEquipmentState(EquipmentStateFlags.None));
        var early = Number(ImpactType.StaminaRecovery, 4.2f, id, DamageTargetViewType.Equipment);
        var stranger = Number(ImpactType.Damage, 1, new NetworkEntity(4000), DamageTargetViewType.Player);
        Pass(4);

        var element = ModelOf(entity).ViewModel!;
        Assert.Equal("4", element.GetString("player/damage-number/value", true)!.Value);
        Assert.Equal((int)ImpactType.StaminaRecovery, element.GetInteger("player/damage-number/impact-id", true)!.Value);
        Assert.True(HasTag<PresentedTag>(early));
        Assert.False(HasTag<PresentedTag>(stranger));
        Assert.Empty(_shown);
    }

    private static SatchelDefinitionCatalog CatalogWithoutView(int index)
    {
        var sample = (SatchelDefinitionCatalog)global::Vantor.Content.SampleCatalog.Load();
        ref readonly var definitions = ref sample.GetDefinitions();
        var effects = definitions.StatusEffectDefinitionItems.ToArray();
        effects[index] = effects[index] with { ViewId = string.Empty };
        return new SatchelDefinitionCatalog(definitions with { StatusEffectDefinitionItems = effects }, sample.GetCollections());
    }

    private void Fighter(Entity player, NetworkEntity id)
    {
        World.AddComponent(player, id);
        World.AddComponent(player, new Health(10));
        World.AddComponent(player, new HealthMax(10));
        World.AddComponent(player, new Stamina(5));
        World.AddComponent(player, new StaminaMax(5));
        World.AddComponent(player, new Armor(0));
        World.AddComponent(player, new Lives { Value = 2 });
        StringBuffer.AddString<PlayerName>(World, player, "p");
        World.TableManager.RequireBuffer<ActiveStatusEffectItem>(player);
    }

    private Entity Number(ImpactType type, float amount, NetworkEntity target, DamageTargetViewType view,
        DamageSourceType source = DamageSourceType.None, int blueprint = -1)
    {
        var entity = World.CreateEntity();
        World.AddComponent(entity, new DamageNumber
        {
            ImpactType = type,
            Target = target,
            Damage = amount,
            DamageSourceType = source,
            DamageTargetViewType = view,
            SourceTypeBlueprintIndex = blueprint,
        });
        return entity;
    }

    private void Watch(IViewModel panel, int index) =>
        panel.GetEvent("player/damage-number/show", true)!.Subscribe(new OnShow(() => _shown.Add((index,
            panel.GetString("player/damage-number/value", true)!.Value ?? string.Empty,
            panel.GetInteger("player/damage-number/impact-id", true)!.Value,
            panel.GetString("player/damage-number/icon-id", true)!.Value ?? string.Empty))));

    private sealed class OnShow(Action shown) : ISubscriber
    {
        public void OnChanged() => shown();
    }
}
