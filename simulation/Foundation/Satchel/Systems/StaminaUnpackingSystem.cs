using Lattix;

namespace Vantor.Foundation.Satchel.Systems;

/// <summary>Stamina from the fraction and the maximum, the twin of the health unpacking; no loop of the battle adds it.</summary>
public sealed class StaminaUnpackingSystem : BattleSystem
{
    private Group _fighters = null!;

    protected override void Initialize() =>
        _fighters = CreateGroup().Require<StaminaFraction>(true).Require<StaminaMax>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var fractions = _fighters.GetComponents<StaminaFraction>();
        var maxima = _fighters.GetComponents<StaminaMax>();
        var stamina = Arena.Take<Stamina>(fractions.Length);
        for (var i = 0; i < fractions.Length; i++)
        {
            stamina[i] = new Stamina(fractions[i].Value * maxima[i].Value);
        }

        _fighters.AddComponents(stamina);
    }
}
