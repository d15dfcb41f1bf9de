using System.Globalization;
using Playhost;
using Utility;

namespace Vantor.Battle.Effects;

/// <summary>
/// Deprecated, still used by templates: a component of its own that names an effect and a property id, looks the
/// property up on every enabling and is driven by the frame calls. A missing effect or property is logged and the
/// component disables itself until something enables it again, which repeats the lookup.
/// </summary>
public abstract class EffectCustomizer : Behaviour
{
    private static readonly Trace Trace = Trace.ForType<EffectCustomizer>();

    public Effect? targetEffect;
    public NameId id;

    /// <summary>The property looked up at the last enabling.</summary>
    public EffectProperty? TargetProperty { get; private set; }

    protected abstract void InitCustomizer();

    protected abstract void UpdateCustomizer();

    protected override void OnEnable()
    {
        if (targetEffect is not { IsDestroyed: false } effect)
        {
            Trace.Error(string.Format(CultureInfo.InvariantCulture, "Not found targetEffect in {0} on {1}",
                GetType().FullName, SceneObject.GetFullPath()), this);
            Enabled = false;
            return;
        }

        TargetProperty = effect.GetProperty(id);
        if (TargetProperty is null)
        {
            Trace.Error(string.Format(CultureInfo.InvariantCulture, "Can't find property {0} in effect {1}", id, effect.SceneObject.Name), effect);
            Enabled = false;
            return;
        }

        InitCustomizer();
    }

    protected override void Start() => InitCustomizer();

    protected override void Update() => UpdateCustomizer();
}
