using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>Writes its input into a parameter of an animator; the parameter's hash is taken once per enabling.</summary>
public abstract class AnimatorParameterCustomizer<T> : SingleInputCustomizer<T>
{
    public Animator? animator;
    public string parameter = string.Empty;

    private int _parameterId;

    public override void OnEnable() => _parameterId = Animator.StringToHash(parameter ?? string.Empty);

    public override void Apply(T value) =>
        Apply(animator ?? throw new InvalidOperationException($"{GetType().Name} has no animator."), _parameterId, value);

    public abstract void Apply(Animator target, int parameterId, T value);
}
