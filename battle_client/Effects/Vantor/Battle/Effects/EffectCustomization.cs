using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>
/// Beside an effect, the customizers that carry its property values into the template's components: enabled once
/// per enabled period (however often the effect plays), applied once a frame in the update phase and once more on
/// every play, disabled with the component. Empty entries are skipped.
/// </summary>
public sealed class EffectCustomization : Behaviour
{
    public Customizer?[] customizers = [];

    private bool _wasInit;

    /// <summary>The enabling step, then one application pass: what every play of the effect runs.</summary>
    public void BeforePlayInit()
    {
        EnableCustomizers();
        ApplyCustomizers();
    }

    protected override void OnEnable() => EnableCustomizers();

    protected override void Update() => ApplyCustomizers();

    protected override void OnDisable()
    {
        var all = customizers ?? [];
        for (var i = 0; i < all.Length; i++)
        {
            all[i]?.OnDisable();
        }

        _wasInit = false;
    }

    private void EnableCustomizers()
    {
        if (_wasInit)
        {
            return;
        }

        var all = customizers ?? [];
        for (var i = 0; i < all.Length; i++)
        {
            all[i]?.OnEnable();
        }

        _wasInit = true;
    }

    private void ApplyCustomizers()
    {
        var all = customizers ?? [];
        for (var i = 0; i < all.Length; i++)
        {
            all[i]?.Apply();
        }
    }
}
