/*
 * Puts bound values on screen as label text or as colours of labels, cameras, graphics and sprite
 * renderers. Apply checks its target, resolves the value and writes the result; colours come from
 * a ColorMapAsset, by position through MapIndex or by the key TextOf gives, and a failed lookup
 * leaves the old colour. Except for the cameras, a target left unassigned is taken from the same
 * object in Awake. GraphicColorIndexBlendApplicator is handed no value: it subscribes to its
 * bindings while enabled and recomputes from both on a change.
 */
using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using Utility;

namespace Reactive.Applicators;

/// <summary>Shows the value's text on a text label.</summary>
public class LetterformApplicator : AnyValueApplicator
{
    public TextLabel? text;

    public override void Apply(object? value)
    {
        if (IsAlive(text))
        {
            text!.Text = TextOf(value);
        }
    }

    protected override void Awake() => text ??= SceneObject.GetComponent<TextLabel>();
}

/// <summary>Shows an integer in decimal without making a string: the digits are written into a buffer of its own.</summary>
public class LetterformIntegerApplicator : IntegerApplicator
{
    // Ten digits and a sign: the longest is -2147483648.
    private const int Capacity = 11;

    public TextLabel? text;
    public bool positiveSign;

    /// <summary>
    /// Reused by every Apply: the span handed to SetText is a view whose characters the next Apply
    /// overwrites.
    /// </summary>
    private readonly char[] _digits = new char[Capacity];

    public override void Apply(int value)
    {
        if (!IsAlive(text))
        {
            return;
        }

        text!.SetText(Format(value, positiveSign, _digits));
    }

    /// <summary>Writes the value into the end of the buffer and answers the written part.</summary>
    public static ReadOnlySpan<char> Format(int value, bool positiveSign, char[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Digits come out lowest first, so writing runs backwards from the end. With 11 chars, -45
        // puts '5' at 10, '4' at 9 and '-' at 8, and the span from 8 reads -45. A buffer too short
        // for digits and sign throws IndexOutOfRangeException.
        var at = buffer.Length;

        // Remainders of a negative number are negative: the smallest integer has no absolute value.
        var rest = value;
        // The body runs before the test, so 0 still writes one digit.
        do
        {
            var digit = rest % 10;
            // Flips the digit, not the number: -2147483648 % 10 is -8, which writes '8', and the
            // division then truncates toward zero to -214748364.
            buffer[--at] = (char)('0' + (digit < 0 ? -digit : digit));
            rest /= 10;
        }
        while (rest != 0);

        if (value < 0)
        {
            buffer[--at] = '-';
        }
        else if (positiveSign)
        {
            // Zero is not negative, so with positiveSign it reads +0.
            buffer[--at] = '+';
        }

        return buffer.AsSpan(at);
    }

    protected override void Awake() => text ??= SceneObject.GetComponent<TextLabel>();
}

public class LetterformColorIndexApplicator : IntegerApplicator
{
    public ColorMapAsset? colors;

    [JsonInclude, JsonPropertyName("_text")] internal TextLabel? _text;

    /// <summary>
    /// Must not become readonly: MapIndex records in itself that it has warned, and a readonly
    /// field would record that on a copy and warn on each bad index.
    /// </summary>
    private MapIndex _index;

    [JsonIgnore]
    public TextLabel? Text { get => _text; set => _text = value; }

    public override void Apply(int value)
    {
        if (IsAlive(_text) && _index.TryGet(colors, value, this, out var color))
        {
            _text!.Color = color;
        }
    }

    protected override void Awake() => _text ??= SceneObject.GetComponent<TextLabel>();
}

public class CameraColorIndexApplicator : IntegerApplicator
{
    public Camera? targetCamera;
    public ColorMapAsset? colors;

    private MapIndex _index;

    public override void Apply(int value)
    {
        // Chosen on each Apply, so the main camera takes over once the assigned one is missing or
        // no longer alive.
        var camera = IsAlive(targetCamera) ? targetCamera : Camera.Main;
        if (camera is not null && _index.TryGet(colors, value, this, out var color))
        {
            camera.BackgroundColor = color;
        }
    }
}

public class CameraColorNameApplicator : AnyValueApplicator
{
    public Camera? targetCamera;
    public ColorMapAsset? colors;

    public override void Apply(object? value)
    {
        var camera = IsAlive(targetCamera) ? targetCamera : Camera.Main;
        if (camera is not null && colors is not null && colors.TryGetValue(TextOf(value), out var color))
        {
            camera.BackgroundColor = color;
        }
    }
}

internal static class Colors
{
    /// <summary>
    /// With keepAlpha, (1, 0, 0, 1) from the map over a current alpha of 0.4 gives (1, 0, 0, 0.4).
    /// </summary>
    public static Color KeepAlpha(Color color, Color current, bool keepAlpha) => keepAlpha ? new Color(color.R, color.G, color.B, current.A) : color;
}

public class GraphicColorIndexApplicator : IntegerApplicator
{
    public Graphic? graphic;
    public ColorMapAsset? colors;
    public bool keepAlpha;

    private MapIndex _index;

    public override void Apply(int value)
    {
        if (IsAlive(graphic) && _index.TryGet(colors, value, this, out var color))
        {
            graphic!.Color = Colors.KeepAlpha(color, graphic.Color, keepAlpha);
        }
    }

    protected override void Awake() => graphic ??= SceneObject.GetComponent<Graphic>();
}

public class GraphicColorNameApplicator : AnyValueApplicator
{
    public Graphic? graphic;
    public ColorMapAsset? colors;
    public bool keepAlpha;

    public override void Apply(object? value)
    {
        // Null stops here and keeps the colour; CameraColorNameApplicator instead looks up
        // whatever TextOf makes of null.
        if (value is null || !IsAlive(graphic) || colors is null)
        {
            return;
        }

        if (colors.TryGetValue(TextOf(value), out var color))
        {
            graphic!.Color = Colors.KeepAlpha(color, graphic.Color, keepAlpha);
        }
    }

    protected override void Awake() => graphic ??= SceneObject.GetComponent<Graphic>();
}

public class SpriteRendererColorIndexApplicator : IntegerApplicator
{
    public SpriteRenderer? renderer;
    public ColorMapAsset? colors;
    public bool keepAlpha;

    private MapIndex _index;

    public override void Apply(int value)
    {
        if (IsAlive(renderer) && _index.TryGet(colors, value, this, out var color))
        {
            renderer!.Color = Colors.KeepAlpha(color, renderer.Color, keepAlpha);
        }
    }

    protected override void Awake() => renderer ??= SceneObject.GetComponent<SpriteRenderer>();
}

/// <summary>A map colour by index, blended toward a fixed colour by a bound factor clamped to 0..1.</summary>
public class GraphicColorIndexBlendApplicator : Behaviour, ISubscriber
{
    public ColorMapAsset? colors;
    public IntegerBinding? colorIndex;
    public FloatBinding? blend;
    public Color blendColor = Color.White;
    public bool keepAlpha;

    [JsonInclude, JsonPropertyName("_graphic")] internal Graphic? _graphic;

    private readonly DisposableCollection _lifetime = new(2);
    private MapIndex _index;

    [JsonIgnore]
    public Graphic? Graphic { get => _graphic; set => _graphic = value; }

    public void OnChanged() => Apply();

    protected override void Awake() => _graphic ??= SceneObject.GetComponent<Graphic>();

    protected override void OnEnable()
    {
        if (colorIndex?.LookupProperty() is { } index)
        {
            _lifetime.Retain(index.Subscribe(this));
        }

        if (blend?.LookupProperty() is { } factor)
        {
            _lifetime.Retain(factor.Subscribe(this));
        }

        // Catches up with changes missed while disabled, and draws even when neither binding has a
        // property to subscribe to.
        Apply();
    }

    protected override void OnDisable() => _lifetime.Release();

    private void Apply()
    {
        // Without an index binding, position 0 is used.
        if (!IsAlive(_graphic) || !_index.TryGet(colors, colorIndex?.GetValueOrDefault() ?? 0, this, out var c))
        {
            return;
        }

        // 0 gives the map colour, also without a blend binding, and 1 gives blendColor. A red of
        // 0.2 blended toward 1 by 0.25 becomes 0.4. Starting from the map colour, not the current
        // one, keeps repeated calls from drifting.
        var k = Math.Clamp(blend?.GetValueOrDefault() ?? 0, 0, 1);
        var alpha = keepAlpha ? _graphic!.Color.A : c.A + (blendColor.A - c.A) * k;
        _graphic!.Color = new Color(c.R + (blendColor.R - c.R) * k, c.G + (blendColor.G - c.G) * k, c.B + (blendColor.B - c.B) * k, alpha);
    }
}
