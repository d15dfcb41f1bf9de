using Playhost;

namespace Vantor.Battle.Effects.CustomEffects;

/// <summary>Switches its target off when it is disabled, so the stamina-out look does not outlive its effect.</summary>
public sealed class StaminaOutEffectClear : Behaviour
{
    public SceneObject? target;

    protected override void OnDisable() => target?.SetActive(false);
}
