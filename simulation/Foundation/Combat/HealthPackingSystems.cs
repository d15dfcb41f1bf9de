/*
 * Converts fighters' health between points and a fraction of the maximum, and feeds stamina
 * regeneration. HealthPackingSystem derives the fraction from health and maximum, and
 * HealthUnpackingSystem does the reverse. StaminaRegenSystem works out its period once in
 * Initialize and then, in Execute, compares each fighter's clock with the current tick. It never
 * changes stamina itself: it pushes a recovery impact, which the stamina systems have to apply
 * afterwards.
 */
using Lattix;

namespace Vantor.Foundation;

/// <summary>Refreshes every fighter's health fraction once per tick of a round fight, before the triggers read it.</summary>
public sealed class HealthPackingSystem : BattleSystem
{
    private Group _fighters = null!;

    protected override void Initialize()
    {
        _fighters = CreateGroup().Require<HealthFraction>(true).Require<Health>(true).Require<HealthMax>(true).EnsureNotEmpty();
        CreateRoundBattleGroup();
    }

    protected override void Execute()
    {
        var health = _fighters.GetComponents<Health>();
        var maxima = _fighters.GetComponents<HealthMax>();
        var fractions = _fighters.GetComponents<HealthFraction>();
        for (var i = 0; i < fractions.Length; i++)
        {
            // Health 50 of 200 becomes 0.25; health below zero or above the maximum is clamped,
            // and 0 of 0 counts as empty.
            fractions[i] = HealthFraction.FromHealth(health[i].Value, maxima[i].Value);
        }

        _fighters.UpdateComponents(fractions);
    }
}

/// <summary>Health from the fraction and the maximum; no loop of the battle adds it.</summary>
public sealed class HealthUnpackingSystem : BattleSystem
{
    private Group _fighters = null!;

    protected override void Initialize() =>
        _fighters = CreateGroup().Require<HealthFraction>(true).Require<HealthMax>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var fractions = _fighters.GetComponents<HealthFraction>();
        var maxima = _fighters.GetComponents<HealthMax>();
        var health = Arena.Take<Health>(fractions.Length);
        for (var i = 0; i < fractions.Length; i++)
        {
            health[i] = new Health(fractions[i].Value * maxima[i].Value);
        }

        // Added rather than updated, because the group does not require fighters to have Health
        // already.
        _fighters.AddComponents(health);
    }
}

/// <summary>
/// Every regeneration period of a round fight, a fighter gets a stamina recovery impact of its regeneration
/// times the period. A rate that is not a positive finite number means no regeneration.
/// </summary>
public sealed class StaminaRegenSystem : BattleSystem
{
    private Group _fighters = null!;
    private float _period;
    private int _periodTicks;
    private bool _enabled;

    protected override void Initialize()
    {
        _fighters = CreateGroup().Require<StaminaRegenCooldown>(true).Require<StaminaRegen>(true).RequireBuffer<InflictedImpactItem>(true).EnsureNotEmpty();
        CreateRoundBattleGroup();
        var rate = LoopParameters.SatchelCatalog.GlobalValues.GetValue("character/stamina-regen-rate", 1f);
        // Rejects NaN, infinity, zero and negative rates, which keeps the division below
        // meaningful.
        _enabled = float.IsFinite(rate) && rate > 0;
        if (!_enabled)
        {
            LogError("Stamina regeneration rate " + rate.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not positive: no regeneration");
            return;
        }

        _period = 1f / rate;
        // Rounded up to whole ticks: a rate of 2 gives a period of 0.5 s, which at 0.2 s per tick
        // is 3 ticks. The cap keeps a very small rate from overflowing the int.
        var ticks = Math.Ceiling(_period / LoopParameters.GameTime.TickDuration);
        _periodTicks = ticks >= int.MaxValue ? int.MaxValue : (int)ticks;
    }

    protected override void Execute()
    {
        if (!_enabled)
        {
            return;
        }

        var tick = LoopParameters.GameTime.Tick;
        var fighters = _fighters.Entities;
        var clocks = _fighters.GetComponents<StaminaRegenCooldown>();
        var regen = _fighters.GetComponents<StaminaRegen>();
        var buffers = _fighters.GetBuffers<InflictedImpactItem>();
        var changed = false;
        for (var i = 0; i < fighters.Length; i++)
        {
            if (Tick.Elapsed(clocks[i].LastTick, tick) < _periodTicks)
            {
                continue;
            }

            // The clock restarts at the current tick, so a fighter gets one impact however long it
            // has waited.
            clocks[i] = new StaminaRegenCooldown(tick);
            changed = true;
            // The fighter is its own dealer. A regeneration of 4 with a period of 0.5 s gives a
            // recovery of 2.
            buffers[i].Push(new InflictedImpactItem
            {
                Dealer = fighters[i],
                Impact = new Impact(ImpactType.StaminaRecovery, regen[i].Value * _period),
            });
        }

        if (changed)
        {
            _fighters.UpdateComponents(clocks);
        }
    }
}
