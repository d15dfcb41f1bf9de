using System.Collections;

namespace Playhost;

/// <summary>The renderer's tint over a graphic's colour, and fading it.</summary>
public partial class Graphic
{
    private Color _tint = Color.White;
    private Coroutine? _fade;

    /// <summary>What the graphic's colour is multiplied by when drawn; white until a cross-fade moves it.</summary>
    public Color CanvasTint
    {
        get => _tint;
        set => _tint = value;
    }

    /// <summary>
    /// Moves the tint to <paramref name="target"/> over <paramref name="duration"/> seconds of the frame clock
    /// (unscaled with <paramref name="ignoreTimeScale"/>), stopping a fade under way; without
    /// <paramref name="useAlpha"/> the tint keeps its alpha. A duration of 0 or less, or a graphic not enabled,
    /// takes the colour at once.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha)
        {
            target = new Color(target.R, target.G, target.B, _tint.A);
        }

        if (_fade is not null)
        {
            StopCoroutine(_fade);
            _fade = null;
        }

        if (!(duration > 0) || !IsEnabled || _tint == target)
        {
            _tint = target;
            return;
        }

        _fade = StartCoroutine(Fade(_tint, target, duration, ignoreTimeScale));
    }

    private IEnumerator Fade(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
            var t = Math.Clamp(elapsed / duration, 0, 1);
            _tint = new Color(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t,
                from.A + (to.A - from.A) * t);
        }

        _tint = to;
        _fade = null;
    }
}
