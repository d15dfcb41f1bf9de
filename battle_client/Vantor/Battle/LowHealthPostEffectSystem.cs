using Lattix;
using Vantor.Battle.Configs;
using Vantor.Battle.Views;
using Vantor.Foundation;

namespace Vantor.Battle;

/// <summary>Switches the low-health screen effect on while the local player's health share is at most the configured one.</summary>
public sealed class LowHealthPostEffectSystem : PresentationSystem
{
    private readonly PostEffectsRunner? _runner;
    private readonly float _threshold;
    private Group _protagonist = null!;
    private bool _low;

    /// <param name="runner">The scene's screen effects; none leaves the system idle.</param>
    /// <param name="config">The thresholds; the defaults without one.</param>
    public LowHealthPostEffectSystem(PostEffectsRunner? runner, LowHpEffectConfig? config)
    {
        _runner = runner;
        _threshold = config?.PostEffectAnimationPercent ?? Playhost.DataAsset.CreateInstance<LowHpEffectConfig>().PostEffectAnimationPercent;
    }

    protected override void Initialize() =>
        _protagonist = CreateGroup().RequireTag<ProtagonistTag>().Require<Health>(true).Require<HealthMax>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var max = _protagonist.GetComponents<HealthMax>()[0].Value;
        var low = max > 0 && _protagonist.GetComponents<Health>()[0].Value / max <= _threshold;
        if (low != _low)
        {
            _low = low;
            _runner?.SetActiveLowEffect(low);
        }
    }

    protected override void Terminate()
    {
        if (_low)
        {
            _low = false;
            _runner?.SetActiveLowEffect(false);
        }
    }
}
