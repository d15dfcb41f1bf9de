/*
 * Play starts a countdown that Update drains in unscaled time, and Show turns what is left into
 * the image's alpha and visibility.
 */
using Playhost;
using Vantor.Battle.Effects;

namespace Vantor.Battle.Content.Overlay;

/// <summary>A flash over a panel that fades out within its lifetime: the stand-in look of a panel's impact.</summary>
public sealed class PanelFlash : Effect
{
    public Image? image;
    public Color color = new(1, 1, 1, 0.3f);
    public float lifetime = 0.3f;

    private float _left;

    public override bool IsPlaying => _left > 0;

    public override void Play()
    {
        base.Play();
        _left = lifetime;
        Show();
    }

    public override void Stop()
    {
        _left = 0;
        Show();
    }

    protected override void Update()
    {
        if (_left <= 0)
        {
            return;
        }

        // Stopping at exactly 0 lets this last Show hide the image and keeps alpha from going
        // negative.
        _left = MathF.Max(0, _left - Time.UnscaledDeltaTime);
        Show();
    }

    private void Show()
    {
        if (image is null)
        {
            return;
        }

        image.SceneObject.SetActive(_left > 0);
        // Linear fade: with the defaults, 0.1 left gives 0.3 * 0.1 / 0.3 = 0.1; a zero lifetime
        // skips the division.
        image.Color = new Color(color.R, color.G, color.B, color.A * (lifetime > 0 ? _left / lifetime : 0));
    }
}
