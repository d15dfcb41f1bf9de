using Playhost;
using Playhost.Tweening;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using Utility;

namespace Reactive.Applicators.Tween;

/// <summary>
/// Runs a graphic's colour to the colour the map gives for the bound key's text (or <see cref="FallbackKey"/> when
/// that is missing or empty); a key the map lacks fails with the map's error. The restore puts back the colour the
/// graphic had when the tween was built.
/// </summary>
public sealed class ReactiveColorNameGraphicTweenAction : TweenActionStep
{
    private Graphic? _graphic;
    private Color _previousColor;

    public override string DisplayName => "Reactive Color Name Graphic";

    public override Type TargetComponentType => typeof(Graphic);

    public ColorMapAsset? ColorMap { get; set; }

    public ValueBinding? ColorKey { get; set; }

    public string? FallbackKey { get; set; }

    public override void ResetToInitialState()
    {
        if (_graphic is not null)
        {
            _graphic.Color = _previousColor;
        }
    }

    protected override Tweener? CreateTween(SceneObject target, float duration)
    {
        _graphic ??= target.GetComponent<Graphic>();
        if (_graphic is null)
        {
            LogMissing(target);
            return null;
        }

        var map = ColorMap ?? throw new InvalidOperationException($"{target} has no colour map to tween by.");
        _previousColor = _graphic.Color;
        var key = AnyValueApplicator.TextOf(ColorKey?.BoxedValue);
        if (string.IsNullOrEmpty(key))
        {
            key = FallbackKey ?? string.Empty;
        }

        return _graphic.TweenColor(map[key], duration);
    }
}
