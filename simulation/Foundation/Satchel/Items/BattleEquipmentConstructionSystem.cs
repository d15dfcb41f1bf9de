/*
 * Builds the battle-time entities behind equipment. Execute walks the items that lack
 * ConstructedTag, works out each one's shape, cooldown and enemy, and calls BuildActions for those
 * whose definition has actions. BuildActions creates the action entities, stages their components
 * row by row in arena slices, then adds them one component type at a time and returns the charge
 * total that Execute stores on the item. StageAttack and the Try helpers turn options into
 * component values. Row i or j must mean the same entity in every parallel slice, and the tag
 * added at the end keeps an item from being built twice.
 */
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;
using QorPlay.Catalog;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Foundation.Satchel;

/// <summary>
/// Turns each new battle item, once, into its cooldown and one action entity per action of its definition, with
/// what the action does, what fires it and what limits it, all read from the options scaled to the item's level.
/// </summary>
public sealed class BattleEquipmentConstructionSystem : BattleSystem
{
    private Group _items = null!;
    private Group _players = null!;

    protected override void Initialize()
    {
        // Excluding ConstructedTag limits the group to items not yet built; Execute adds that tag
        // to every item it handles.
        _items = CreateGroup().Require<BattleEquipment>(true).Require<BattleEquipmentRandom>(true).Require<NetworkEntity>(true)
            .Require<Grade>(true).Require<OwnerEntity>(true).ExcludeTag<ConstructedTag>().EnsureNotEmpty();
        // Only the entity list of this group is used, to find the opponent of an item's owner.
        _players = CreateGroup().Require<ClientId>(true);
    }

    protected override void Execute()
    {
        var catalog = LoopParameters.SatchelCatalog;
        var tick = LoopParameters.GameTime.Tick;
        var tickDuration = (float)LoopParameters.GameTime.TickDuration;
        var items = _items.Entities;
        var n = items.Length;
        var kinds = _items.GetComponents<BattleEquipment>();
        var samplers = _items.GetComponents<BattleEquipmentRandom>();
        var networkIds = _items.GetComponents<NetworkEntity>();
        var grades = _items.GetComponents<Grade>();
        var owners = _items.GetComponents<OwnerEntity>();
        var players = _players.Entities;

        // These slices run parallel to items. The bool slices say which rows really get the
        // component, so a value may be computed for a row and still not be added.
        var shapes = Arena.Take<EquipmentShape>(n);
        var hasShape = Arena.Take<bool>(n);
        var cooldowns = Arena.Take<Cooldown>(n);
        var cooldownBases = Arena.Take<CooldownBase>(n);
        var hasCooldown = Arena.Take<bool>(n);
        var overall = Arena.Take<OverallEquipmentCharges>(n);
        var hasOverall = Arena.Take<bool>(n);
        for (var i = 0; i < n; i++)
        {
            var level = (int)grades[i].Level;
            ref readonly var definition = ref catalog.GetDefinition(kinds[i].Blueprint);
            // An item whose definition has no ViewId gets no EquipmentShape, even though the value
            // is computed on the next line.
            hasShape[i] = !string.IsNullOrEmpty(definition.ViewId);
            shapes[i] = new EquipmentShape(definition.Shape);

            var owner = owners[i].LocalEntity;
            // Finds the enemy by mirroring the owner's position in the player list, which a binary
            // search needs in sorted order. With two players, index 0 gives 2 - 1 - 0 = 1 and
            // index 1 gives 0. An owner that isn't in the list becomes its own enemy, so the
            // entity reference is still filled.
            var p = players.BinarySearchIndex(owner);
            var enemy = p >= 0 ? players[players.Length - 1 - p] : owner;

            // Without a Cooldown option both Cooldown and CooldownBase are left off the item.
            hasCooldown[i] = definition.TryGetScaledOption(EquipmentOption.Cooldown, level, out var cd);
            // Taken by reference so that the draw advances the sampler stored in the slice, which
            // is written back to the items after the loop.
            ref var sampler = ref samplers.GetItem(i).Sampler;
            // Draws -2, -1, 0, 1 or 2, since the upper bound is exclusive. The draw happens even
            // for items without a cooldown, so each sampler moves on by one step here; making it
            // conditional would change later random results.
            var r = sampler.Next(-2, 3);
            // Shifts the cooldown by whole ticks. With a base of 3 s, a tick of 0.05 s and r = -2,
            // the duration is 2.9 s, while CooldownBase keeps 3 s.
            cooldowns[i] = new Cooldown(tick, cd + (tickDuration * r));
            cooldownBases[i] = new CooldownBase(cd);

            var total = definition.EquipmentActions.Length > 0
                ? BuildActions(catalog, items[i], networkIds[i], owner, enemy, kinds[i].Blueprint, level, definition.EquipmentActions)
                : 0;
            overall[i] = new OverallEquipmentCharges(total);
            // A total of 0 means that no cooldown or delayed-start action contributed charges, so
            // the component is omitted. Unlimited is int.MaxValue and passes this test.
            hasOverall[i] = total > 0;
        }

        // Adds happen once per component type after the loop, with the bool slice choosing the
        // rows. The slices must stay in the order of items, or values would land on the wrong
        // entity.
        World.AddComponents(items, shapes, hasShape, sorted: true);
        World.AddComponents(items, default(BattleEquipmentState), sorted: true);
        World.AddComponents(items, cooldowns, hasCooldown, sorted: true);
        World.AddComponents(items, cooldownBases, hasCooldown, sorted: true);
        // Takes the items out of the _items group, so the next Execute doesn't create a second set
        // of actions.
        World.AddTags<ConstructedTag>(items, sorted: true);
        // Stores the advanced samplers, so later draws continue after the cooldown offset and
        // don't repeat it.
        World.AddComponents(items, samplers, sorted: true);
        World.AddComponents(items, overall, hasOverall, sorted: true);
    }

    /// <summary>Makes the item's action entities; returns the item's cooldown activations (0 when none).</summary>
    private int BuildActions(ISatchelDefinitionCatalog catalog, Entity item, NetworkEntity networkId, Entity owner, Entity enemy,
        EquipmentBlueprint blueprint, int level, EquipmentActionDefinition[] definitions)
    {
        var count = definitions.Length;
        // One entity per definition; actions[j], definitions[j] and row j of each staged slice
        // belong together.
        var actions = CreateEntities(count, "EquipmentAction");
        var staged = new Staging(Arena, count);
        var overall = 0;
        // Views the catalog as the status-effect registry, through which effect ids become
        // blueprints.
        IRegistryDefinitionProvider<StatusEffectBlueprint, StatusEffectDefinition> effects = catalog;
        for (var j = 0; j < count; j++)
        {
            ref readonly var definition = ref definitions[j];
            ReadOnlySpan<EquipmentOptionEntry> options = definition.Options;
            // Written for every row, so Kind needs no presence flags.
            staged.Kind[j] = BattleEquipmentAction.FromDefinition(definition);

            // Charges and ChargesBase start equal, both cut to an integer. The raw float is also
            // used below for the overall total, even when the option is missing.
            var hasCharges = EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.Charges, level, out var charges);
            staged.Charges.Stage(j, hasCharges, new Charges((int)charges));
            staged.ChargesBase.Stage(j, hasCharges, new ChargesBase((int)charges));
            staged.Chance.Stage(j, EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.Chance, level, out var chance), new ChanceBase(chance));
            // Needs both a resolvable effect id and a valid target name; if either fails, the
            // component is left off.
            staged.ByStacks.Stage(j, TryByStacksTarget(options, effects, out var byStacks), byStacks);
            staged.ByStackAttack.Stage(j, EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.ByStackAttackModifier, level, out var coefficient), new ByStackAttack(coefficient));
            staged.ConditionalTarget.Stage(j, TryTarget(options, EquipmentOption.ConditionalTarget, out var conditionalTarget), new ConditionalTarget(conditionalTarget));
            staged.ConditionalFraction.Stage(j, EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.ConditionalHealthFraction, level, out var fraction), new ConditionalTargetHealthFraction(fraction));
            // Mana is rounded half to even, unlike charges and damage, which are cut toward zero.
            staged.Mana.Stage(j, EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.ManaUsage, level, out var mana), new ManaUsage((int)MathF.Round(mana, MidpointRounding.ToEven)));

            // Marks the one thing that fires the action. A trigger type without a case here adds
            // no trigger component, though the type stays readable in BattleEquipmentAction.
            switch (definition.TriggerType)
            {
                // These two triggers get different tags but share the charge count, so they are
                // the only ones that affect the returned total.
                case EquipmentTriggerType.WhenCooldown:
                case EquipmentTriggerType.WhenStartBattleAfterDelay:
                    (definition.TriggerType == EquipmentTriggerType.WhenCooldown ? staged.WhenCooldown : staged.WhenAfterDelay)[j] = true;
                    // Once the total is Unlimited it stays so; adding more charges to int.MaxValue
                    // would overflow.
                    if (overall != OverallEquipmentCharges.Unlimited)
                    {
                        // Comparing with float.Epsilon, the smallest positive float, asks whether
                        // charges is zero or less, which stands for no limit. Actions with 2 and 3
                        // charges give 5; if a third has 0, the total becomes Unlimited, whatever
                        // the order.
                        overall = charges < float.Epsilon ? OverallEquipmentCharges.Unlimited : overall + (int)charges;
                    }

                    break;
                case EquipmentTriggerType.WhenStartBattle:
                    staged.WhenStartBattle[j] = true;
                    break;
                case EquipmentTriggerType.WhenOwnerHealthBelow:
                    // Without a TriggerThreshold the action entity is still created, but gets no
                    // health trigger.
                    staged.OwnerBelow.Stage(j, EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.TriggerThreshold, level, out var ownerThreshold),
                        new EquipmentTriggerWhenOwnerHealthBelow(ownerThreshold));
                    break;
                case EquipmentTriggerType.WhenEnemyHealthBelow:
                    staged.EnemyBelow.Stage(j, EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.TriggerThreshold, level, out var enemyThreshold),
                        new EquipmentTriggerWhenEnemyHealthBelow(enemyThreshold));
                    break;
                case EquipmentTriggerType.WhenOnHit:
                case EquipmentTriggerType.WhenAttackHit:
                    staged.WhenAttackHit[j] = true;
                    break;
                case EquipmentTriggerType.WhenDead:
                    staged.WhenDead[j] = true;
                    break;
                case EquipmentTriggerType.WhenEffectStack:
                    // A missing or unknown effect id becomes Invalid, which the IsValid test below
                    // turns into no trigger.
                    var stackEffect = EquipmentOptionHelper.TryGetOption<string>(options, EquipmentOption.EffectStackId, out var stackId)
                        && effects.TryGetBlueprint(stackId, out var found) ? found : StatusEffectBlueprint.Invalid;
                    // Read as a plain option, so the stack amount doesn't grow with the item's
                    // level.
                    var stackAmount = EquipmentOptionHelper.GetOptionOrDefault(options, EquipmentOption.EffectStackAmount, 1);
                    staged.EffectStack.Stage(j, stackEffect.IsValid, new EquipmentTriggerWhenEffectStack { Effect = stackEffect, StackAmount = stackAmount });
                    break;
            }

            // Stages what the action does. Only one case runs per row, so Attack and the
            // status-effect cases can share the Target slice without overwriting each other.
            switch (definition.ActionType)
            {
                case BattleEquipmentActionType.Attack:
                    StageAttack(in staged, j, options, level, enemy);
                    break;
                case BattleEquipmentActionType.HealthRecovery:
                    var hasHeal = EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.HealthRecovery, level, out var heal);
                    var hasConditionalHeal = EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.ConditionalHealthRecovery, level, out var conditionalHeal);
                    staged.HealthRecovery.Stage(j, hasHeal, new HealthRecovery(heal));
                    // The override needs both values, because it must hold one to use and one to
                    // return to. A heal of 10 with a conditional heal of 25 gives Original 10 and
                    // Conditional 25, while HealthRecovery starts at 10.
                    staged.HealthOverride.Stage(j, hasHeal && hasConditionalHeal,
                        new ConditionalOverrideAction<HealthRecovery>(new HealthRecovery(heal), new HealthRecovery(conditionalHeal)));
                    break;
                case BattleEquipmentActionType.StaminaRecovery:
                    var hasStamina = EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.StaminaRecovery, level, out var stamina);
                    var hasConditionalStamina = EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.ConditionalStaminaRecovery, level, out var conditionalStamina);
                    staged.StaminaRecovery.Stage(j, hasStamina, new StaminaRecovery(stamina));
                    // Follows the same rule as healing: a conditional value alone stages nothing.
                    staged.StaminaOverride.Stage(j, hasStamina && hasConditionalStamina,
                        new ConditionalOverrideAction<StaminaRecovery>(new StaminaRecovery(stamina), new StaminaRecovery(conditionalStamina)));
                    break;
                case BattleEquipmentActionType.ArmorGain:
                    staged.ArmorGain.Stage(j, EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.ArmorGain, level, out var armor), new ArmorGain(armor));
                    break;
                case BattleEquipmentActionType.StatusEffectAdd:
                case BattleEquipmentActionType.ModificatorAdd:
                case BattleEquipmentActionType.StatusEffectRemove:
                    // All or nothing: if any needed option is missing or invalid, the row gets no
                    // effect, target or tag.
                    if (TryStatusEffectAction(options, effects, out var effectAction))
                    {
                        staged.StatusEffect.Stage(j, true, effectAction);
                        // Only Self points at the owner; any other target type resolves to the
                        // enemy.
                        staged.Target.Stage(j, true, new ActionTarget(effectAction.TargetType == ActionTargetType.Self ? owner : enemy));
                        (definition.ActionType == BattleEquipmentActionType.StatusEffectRemove ? staged.RemoveTag : staged.AddTag)[j] = true;
                    }

                    break;
                case BattleEquipmentActionType.Swap:
                    // Buff and debuff are staged independently, each with its own tag, so one swap
                    // action may end up with both.
                    staged.SwapBuff.Stage(j, EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.SwapBuffValue, level, out var buff), new SwapBuff((int)buff));
                    staged.SwapDebuff.Stage(j, EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.SwapDebuffValue, level, out var debuff), new SwapDebuff((int)debuff));
                    break;
                case BattleEquipmentActionType.HealthSetter:
                    // This component gets no matching action tag in the batch below; its own
                    // presence marks the action.
                    staged.HealthSetter.Stage(j, EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.HealthSetter, level, out var setter), new HealthSetter(setter));
                    break;
            }
        }

        // From here the staged rows become components. The first group is given to all actions
        // without flags: the links, owner and enemy are the same for the whole item, and the
        // restriction state starts at its default.
        World.AddComponents(actions, staged.Kind, sorted: true);
        World.AddComponents(actions, new EquipmentLink(item), sorted: true);
        World.AddComponents(actions, new EquipmentNetworkEntityLink(networkId), sorted: true);
        World.AddComponents(actions, new OwnerEntity(owner), sorted: true);
        World.AddComponents(actions, new ActionEquipmentBlueprint(blueprint), sorted: true);
        World.AddComponents(actions, new EnemyTarget(enemy), sorted: true);
        World.AddComponents(actions, default(ActionRestrictionState), sorted: true);
        World.AddTags<EquipmentTriggerWhenCooldown>(actions, staged.WhenCooldown, sorted: true);
        World.AddTags<EquipmentTriggerWhenStartBattle>(actions, staged.WhenStartBattle, sorted: true);
        World.AddTags<EquipmentTriggerWhenStartBattleAfterDelay>(actions, staged.WhenAfterDelay, sorted: true);
        World.AddTags<EquipmentTriggerWhenAttackHit>(actions, staged.WhenAttackHit, sorted: true);
        World.AddTags<EquipmentTriggerWhenDead>(actions, staged.WhenDead, sorted: true);
        staged.OwnerBelow.Add(World, actions);
        staged.EnemyBelow.Add(World, actions);
        staged.EffectStack.Add(World, actions);
        staged.Charges.Add(World, actions);
        staged.ChargesBase.Add(World, actions);
        staged.Chance.Add(World, actions);
        staged.Damage.Add(World, actions);
        staged.StaminaUsage.Add(World, actions);
        staged.Mana.Add(World, actions);
        staged.Target.Add(World, actions);
        // Reusing the Present flags of Damage keeps tag and data in step, so an entity tagged
        // AttackAction also has Damage. The recovery, armor and swap tags below work the same way.
        World.AddTags<AttackAction>(actions, staged.Damage.Present, sorted: true);
        staged.StaminaRecovery.Add(World, actions);
        World.AddTags<StaminaRecoveryAction>(actions, staged.StaminaRecovery.Present, sorted: true);
        staged.HealthRecovery.Add(World, actions);
        World.AddTags<HealthRecoveryAction>(actions, staged.HealthRecovery.Present, sorted: true);
        staged.ArmorGain.Add(World, actions);
        World.AddTags<ArmorGainAction>(actions, staged.ArmorGain.Present, sorted: true);
        staged.StatusEffect.Add(World, actions);
        // Uses its own flags, not those of StatusEffect, because add and remove actions share that
        // component and only the tag separates them.
        World.AddTags<StatusEffectAddAction>(actions, staged.AddTag, sorted: true);
        World.AddTags<StatusEffectRemoveAction>(actions, staged.RemoveTag, sorted: true);
        staged.ByStacks.Add(World, actions);
        staged.ByStackAttack.Add(World, actions);
        staged.ConditionalTarget.Add(World, actions);
        staged.ConditionalFraction.Add(World, actions);
        staged.DamageOverride.Add(World, actions);
        staged.HealthOverride.Add(World, actions);
        staged.StaminaOverride.Add(World, actions);
        staged.SwapBuff.Add(World, actions);
        World.AddTags<SwapBuffAction>(actions, staged.SwapBuff.Present, sorted: true);
        staged.SwapDebuff.Add(World, actions);
        World.AddTags<SwapDebuffAction>(actions, staged.SwapDebuff.Present, sorted: true);
        staged.HealthSetter.Add(World, actions);
        return overall;
    }

    /// <summary>
    /// Stages an attack's damage, stamina cost, target and conditional damage for row j. The in
    /// parameter still allows the writes, since Staging holds slices and the elements live in arena
    /// memory.
    /// </summary>
    private static void StageAttack(in Staging staged, int j, ReadOnlySpan<EquipmentOptionEntry> options, int level, Entity enemy)
    {
        var hasMin = EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.MinDamage, level, out var min);
        var hasMax = EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.MaxDamage, level, out var max);
        // Armor damage, stamina cost and the two ignore flags are optional and fall back to 0 or
        // false; only the damage range is required.
        var armorOnly = EquipmentOptionHelper.GetScaledOption(options, EquipmentOption.ArmorOnlyDamage, level, 0f);
        var staminaUsage = EquipmentOptionHelper.GetScaledOption(options, EquipmentOption.StaminaUsage, level, 0f);
        var ignoreArmor = EquipmentOptionHelper.GetOptionOrDefault(options, EquipmentOption.IgnoreArmor, false);
        var ignoreThorns = EquipmentOptionHelper.GetOptionOrDefault(options, EquipmentOption.IgnoreThorns, false);
        var damage = new Damage
        {
            MinValue = (int)min,
            MaxValue = (int)max,
            ImpactType = ignoreArmor ? ImpactType.HealthDamage : ImpactType.Damage,
            ArmorDamage = (int)armorOnly,
            IgnoreRevenge = ignoreThorns,
        };
        // Both ends of the range must be defined. With just one, no damage, stamina cost, target
        // or AttackAction tag is added.
        var attack = hasMin && hasMax;
        staged.Damage.Stage(j, attack, damage);
        staged.StaminaUsage.Stage(j, attack, new StaminaUsage(staminaUsage));
        staged.Target.Stage(j, attack, new ActionTarget(enemy));
        // Starts from the normal damage, so impact type, armor damage and IgnoreRevenge carry over
        // and only the range is replaced.
        var conditional = damage;
        // The option is read before attack is tested, so conditionalDamage is assigned on every
        // path; an override without a base attack is dropped.
        var hasConditional = EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.ConditionalDamage, level, out var conditionalDamage) && attack;
        // Sets both ends to one number, which removes the spread: a ConditionalDamage of 12.7
        // gives 12 to 12.
        conditional.MinValue = conditional.MaxValue = hasConditional ? (int)conditionalDamage : 0;
        staged.DamageOverride.Stage(j, hasConditional, new ConditionalOverrideAction<Damage>(damage, conditional));
    }

    /// <summary>
    /// Reads a target given by name. On false the out value may still have been written by the
    /// parse, so callers must go by the result.
    /// </summary>
    private static bool TryTarget(ReadOnlySpan<EquipmentOptionEntry> options, EquipmentOption option, out ActionTargetType target)
    {
        target = default;
        return EquipmentOptionHelper.TryGetOption<string>(options, option, out var text) && TryParseName(text, out target);
    }

    private static bool TryByStacksTarget(ReadOnlySpan<EquipmentOptionEntry> options,
        IRegistryDefinitionProvider<StatusEffectBlueprint, StatusEffectDefinition> effects, out ByStacksTarget component)
    {
        // Needed because the && chains can stop before a field is assigned; unresolved fields then
        // keep their defaults.
        component = default;
        var found = EquipmentOptionHelper.TryGetOption<string>(options, EquipmentOption.ByStackStatusEffectId, out var id)
            && effects.TryGetBlueprint(id, out component.Blueprint);
        return found && TryTarget(options, EquipmentOption.ByStackTarget, out component.Target);
    }

    /// <summary>
    /// Succeeds only with IsRandom, an amount, a target, and either an effect type or an effect id.
    /// </summary>
    private static bool TryStatusEffectAction(ReadOnlySpan<EquipmentOptionEntry> options,
        IRegistryDefinitionProvider<StatusEffectBlueprint, StatusEffectDefinition> effects, out EquipmentStatusEffectAction component)
    {
        component = default;
        // IsRandom must be stated explicitly. If it is missing, ok is already false and the later
        // &= steps can't make it true again.
        var ok = EquipmentOptionHelper.TryGetOption(options, EquipmentOption.IsRandom, out component.IsRandom);
        // A random action names a type of effect to pick from; a fixed one names a single effect
        // that must exist in the registry.
        if (component.IsRandom)
        {
            ok &= EquipmentOptionHelper.TryGetOption<string>(options, EquipmentOption.StatusEffectType, out var type)
                && TryParseName(type, out component.RandomEffectType);
        }
        else
        {
            ok &= EquipmentOptionHelper.TryGetOption<string>(options, EquipmentOption.StatusEffectId, out var id)
                && effects.TryGetBlueprint(id, out component.Blueprint);
        }

        var hasAmount = EquipmentOptionHelper.TryGetOption(options, EquipmentOption.StatusEffectAmount, out component.Amount);
        return ok && hasAmount && TryTarget(options, EquipmentOption.Target, out component.TargetType);
    }

    // By name, ignoring case; numbers name nothing.
    private static bool TryParseName<T>(string text, out T value)
        where T : struct, Enum =>
        Enum.TryParse(text, ignoreCase: true, out value) && text.Length > 0 && char.IsLetter(text[0]) && Enum.IsDefined(value);

    /// <summary>One item's action components, staged per type and added in one batch each.</summary>
    private struct Staging
    {
        /// <summary>
        /// Takes all slices from the arena with one row per action. The trigger and tag flags must
        /// start false, because the switches only ever set them to true.
        /// </summary>
        public Staging(Arena arena, int count)
        {
            Kind = arena.Take<BattleEquipmentAction>(count);
            WhenCooldown = arena.TakeCleanBools(count);
            WhenStartBattle = arena.TakeCleanBools(count);
            WhenAfterDelay = arena.TakeCleanBools(count);
            WhenAttackHit = arena.TakeCleanBools(count);
            WhenDead = arena.TakeCleanBools(count);
            AddTag = arena.TakeCleanBools(count);
            RemoveTag = arena.TakeCleanBools(count);
            OwnerBelow = new(arena, count);
            EnemyBelow = new(arena, count);
            EffectStack = new(arena, count);
            Charges = new(arena, count);
            ChargesBase = new(arena, count);
            Chance = new(arena, count);
            Damage = new(arena, count);
            StaminaUsage = new(arena, count);
            Mana = new(arena, count);
            Target = new(arena, count);
            StaminaRecovery = new(arena, count);
            HealthRecovery = new(arena, count);
            ArmorGain = new(arena, count);
            StatusEffect = new(arena, count);
            ByStacks = new(arena, count);
            ByStackAttack = new(arena, count);
            ConditionalTarget = new(arena, count);
            ConditionalFraction = new(arena, count);
            DamageOverride = new(arena, count);
            HealthOverride = new(arena, count);
            StaminaOverride = new(arena, count);
            SwapBuff = new(arena, count);
            SwapDebuff = new(arena, count);
            HealthSetter = new(arena, count);
        }

        /// <summary>
        /// The one value slice without presence flags, as each row is filled.
        /// </summary>
        public Slice<BattleEquipmentAction> Kind;
        public Slice<bool> WhenCooldown;
        public Slice<bool> WhenStartBattle;
        public Slice<bool> WhenAfterDelay;
        public Slice<bool> WhenAttackHit;
        public Slice<bool> WhenDead;
        /// <summary>
        /// AddTag and RemoveTag split the rows of StatusEffect between them; a row has at most one
        /// set.
        /// </summary>
        public Slice<bool> AddTag;
        public Slice<bool> RemoveTag;
        public Staged<EquipmentTriggerWhenOwnerHealthBelow> OwnerBelow;
        public Staged<EquipmentTriggerWhenEnemyHealthBelow> EnemyBelow;
        public Staged<EquipmentTriggerWhenEffectStack> EffectStack;
        public Staged<Charges> Charges;
        public Staged<ChargesBase> ChargesBase;
        public Staged<ChanceBase> Chance;
        public Staged<Damage> Damage;
        public Staged<StaminaUsage> StaminaUsage;
        public Staged<ManaUsage> Mana;
        /// <summary>
        /// Filled by attacks and by status-effect actions, in both cases with an already resolved
        /// entity.
        /// </summary>
        public Staged<ActionTarget> Target;
        public Staged<StaminaRecovery> StaminaRecovery;
        public Staged<HealthRecovery> HealthRecovery;
        public Staged<ArmorGain> ArmorGain;
        public Staged<EquipmentStatusEffectAction> StatusEffect;
        public Staged<ByStacksTarget> ByStacks;
        public Staged<ByStackAttack> ByStackAttack;
        public Staged<ConditionalTarget> ConditionalTarget;
        public Staged<ConditionalTargetHealthFraction> ConditionalFraction;
        public Staged<ConditionalOverrideAction<Damage>> DamageOverride;
        public Staged<ConditionalOverrideAction<HealthRecovery>> HealthOverride;
        public Staged<ConditionalOverrideAction<StaminaRecovery>> StaminaOverride;
        public Staged<SwapBuff> SwapBuff;
        public Staged<SwapDebuff> SwapDebuff;
        public Staged<HealthSetter> HealthSetter;
    }

    /// <summary>
    /// Pairs one component type's values with flags for the rows that have it, so that options
    /// found for only some actions can still be added in one call.
    /// </summary>
    private struct Staged<T>
        where T : unmanaged, IComponentData
    {
        public Slice<T> Values;
        /// <summary>
        /// Starts cleared, so a row that is never staged counts as absent whatever its slot in
        /// Values holds.
        /// </summary>
        public Slice<bool> Present;

        public Staged(Arena arena, int count)
        {
            Values = arena.Take<T>(count);
            Present = arena.TakeCleanBools(count);
        }

        /// <summary>
        /// Writes the value even when present is false, which lets callers pass the result of a
        /// failed lookup directly; the flag keeps it from being added.
        /// </summary>
        public readonly void Stage(int index, bool present, T value)
        {
            Present[index] = present;
            Values[index] = value;
        }

        /// <summary>
        /// The entities must be the same slice, in the same order, that the row indexes were staged
        /// against.
        /// </summary>
        public readonly void Add(World world, Slice<Entity> entities) => world.AddComponents(entities, Values, Present, sorted: true);
    }
}

/// <summary>
/// Gives the staging structs a short call for cleared flag slices, forwarding to the library method
/// by its full name with the element type fixed to bool.
/// </summary>
internal static class StagingArenaExtensions
{
    public static Slice<bool> TakeCleanBools(this Arena arena, int count) => NativeMemory.Extensions.ArenaExtensions.TakeClean<bool>(arena, count);
}
