using Playhost;
using Vantor.Battle.Effects.PropertyAdapters;

namespace Vantor.Battle.Effects;

/// <summary>Which end of a line a colour customizer writes.</summary>
public enum LineColorProperty
{
    StartColor = 0,
    EndColor = 1,
}

/// <summary>
/// "LineRenderer/Color Value": a bool input mapped to a colour by its adapter, written to the line's start or end
/// colour, maybe keeping the line's alpha there. A missing or mistyped input fails with an invalid cast.
/// </summary>
public sealed class LineRendererColorCustomizer : Customizer
{
    public LineRenderer? lineRenderer;
    public EffectPropertyReference<IEffectPropertyValue<bool>> input;
    public BooleanToColorEffectAdapter? colorEffectAdapter;
    public LineColorProperty targetProperty;
    public bool keepAlpha;

    public override void OnEnable() => Apply();

    public override void Apply()
    {
        var line = lineRenderer ?? throw new InvalidOperationException("The line colour customizer has no line renderer.");
        var adapter = colorEffectAdapter ?? throw new InvalidOperationException("The line colour customizer has no colour adapter.");
        var c = adapter.GetValue(input.Property);
        switch (targetProperty)
        {
            case LineColorProperty.StartColor:
                line.StartColor = new Color(c.R, c.G, c.B, keepAlpha ? line.StartColor.A : c.A);
                break;
            case LineColorProperty.EndColor:
                line.EndColor = new Color(c.R, c.G, c.B, keepAlpha ? line.EndColor.A : c.A);
                break;
        }
    }
}

/// <summary>"LineRenderer/SetStartEndParams": a two-point line between two points, both raised by <see cref="yOffset"/>.</summary>
public sealed class LineRendererPosition : Customizer
{
    public EffectPropertyReference<IEffectPropertyValue<Vector3>> start;
    public EffectPropertyReference<IEffectPropertyValue<Vector3>> end;
    public LineRenderer? lineRenderer;
    public float yOffset;

    public override void OnEnable() => Apply();

    public override void Apply()
    {
        var line = lineRenderer ?? throw new InvalidOperationException("The line position customizer has no line renderer.");
        var lift = new Vector3(0, yOffset, 0);
        line.PositionCount = 2;
        line.SetPosition(0, start.Property.GetValueOrDefault(Vector3.Zero) + lift);
        line.SetPosition(1, end.Property.GetValueOrDefault(Vector3.Zero) + lift);
    }
}

/// <summary>"LineRenderer/Width": both widths of a line.</summary>
public sealed class LineRendererWidth : Customizer
{
    public EffectPropertyReference<IEffectPropertyValue<float>> width;
    public LineRenderer? lineRenderer;

    public override void Apply()
    {
        var line = lineRenderer ?? throw new InvalidOperationException("The line width customizer has no line renderer.");
        var w = width.Property.GetValueOrDefault(0f);
        line.EndWidth = w;
        line.StartWidth = w;
    }
}
