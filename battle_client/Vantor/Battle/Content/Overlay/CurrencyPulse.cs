using System.Globalization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using static Vantor.UI.Widgets;
using Color = Playhost.Color;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// The pulse of one currency figure of the HUD: on a rise its figure swells once under a light flash and the rise's
/// delta floats away below it; on a fall the figure swells under a red flash, with no delta (the HUD keeps none).
/// </summary>
public sealed class CurrencyPulse : Behaviour
{
    public const float PulseSeconds = 0.35f;
    public const float PulseScale = 0.25f;
    private const int CachedDeltas = 64;

    private static readonly Color FallColor = new(1f, 0.3f, 0.25f, 1);
    private readonly Dictionary<int, string> _deltaTexts = [];
    private readonly DisposableCollection _lifetime = new(2);
    private IProperty<int>? _delta;
    private Action? _onRise;
    private Action? _onFall;
    private float _age = -1;
    private Vector3 _restScale = Vector3.One;

    public ViewModelBase? overlay;
    public RectTransform? figure;
    public string deltaKey = string.Empty;
    public string increaseKey = string.Empty;
    public string decreaseKey = string.Empty;
    public Color riseColor = Color.White;
    public Image? flash;
    public RiseFadeTween? flashTween;
    public FloatingTextPool? deltas;
    public ScreenRectFollower? deltaPlace;

    public bool IsPulsing => _age >= 0;

    /// <summary>Adds the pulse of <paramref name="figure"/>, bound to the three keys of its currency.</summary>
    public static CurrencyPulse AddTo(RectTransform layer, RectTransform figure, ViewModelBase overlay, NameId deltaKey, NameId increaseKey,
        NameId decreaseKey, Color riseColor)
    {
        ArgumentNullException.ThrowIfNull(layer);
        ArgumentNullException.ThrowIfNull(figure);
        var rect = Stretched(figure.Name + " pulse", figure);
        rect.SceneObject.IsActive = false;
        var pulse = rect.SceneObject.AddComponent<CurrencyPulse>();
        pulse.overlay = overlay;
        pulse.figure = figure;
        pulse.deltaKey = deltaKey.ToString();
        pulse.increaseKey = increaseKey.ToString();
        pulse.decreaseKey = decreaseKey.ToString();
        pulse.riseColor = riseColor;

        var flashRect = Stretched("flash", rect);
        var group = flashRect.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        pulse.flash = Fill(flashRect, Color.White);
        pulse.flashTween = flashRect.SceneObject.AddComponent<RiseFadeTween>();
        pulse.flashTween.Group = group;
        pulse.flashTween.Rise = 0;
        pulse.flashTween.Duration = PulseSeconds * 1.5f;
        pulse.flashTween.Completed += static t => t.SceneObject.IsActive = false;
        // Drawn over the figure's own text, faintly, and under whatever else the figure holds.
        rect.SetAsFirstSibling();
        flashRect.SceneObject.IsActive = false;

        // The deltas start just below the figure, on the layer above the HUD, and sink away from the top bar.
        var deltaRect = RectTransform.Create(figure.Name + " deltas", layer);
        pulse.deltaPlace = deltaRect.SceneObject.AddComponent<ScreenRectFollower>();
        pulse.deltaPlace.target = figure;
        pulse.deltas = FloatingTextPool.AddTo(deltaRect, "delta texts", 3, new Vector2(120, 30), 22, -30, 1.1f);
        rect.SceneObject.IsActive = true;
        return pulse;
    }

    protected override void OnEnable()
    {
        _lifetime.Release();
        if (overlay is null)
        {
            return;
        }

        _delta = overlay.GetInteger(NameId.Intern(deltaKey), required: false);
        _onRise ??= OnRise;
        _onFall ??= OnFall;
        _lifetime.Retain(overlay.GetEvent(NameId.Intern(increaseKey), required: false), _onRise)
            .Retain(overlay.GetEvent(NameId.Intern(decreaseKey), required: false), _onFall);
    }

    protected override void OnDisable()
    {
        _lifetime.Release();
        EndPulse();
    }

    protected override void Update()
    {
        if (_age < 0 || figure is null)
        {
            return;
        }

        _age += Time.UnscaledDeltaTime;
        if (_age >= PulseSeconds)
        {
            EndPulse();
            return;
        }

        var swell = 1 + (PulseScale * MathF.Sin(MathF.PI * _age / PulseSeconds));
        figure.LocalScale = new Vector3(_restScale.X * swell, _restScale.Y * swell, _restScale.Z);
    }

    private void OnRise()
    {
        Pulse(riseColor);
        var delta = _delta?.Value ?? 0;
        if (delta > 0 && deltas is not null)
        {
            deltaPlace?.Follow();
            deltas.Show(DeltaText(delta), riseColor, Vector2.Zero);
        }
    }

    private void OnFall() => Pulse(FallColor);

    private void Pulse(Color color)
    {
        if (figure is null)
        {
            return;
        }

        if (_age < 0)
        {
            _restScale = figure.LocalScale;
        }

        _age = 0;
        if (flash is not null && flashTween is not null)
        {
            flash.Color = new Color(color.R, color.G, color.B, 0.3f);
            flash.SceneObject.IsActive = true;
            flashTween.Play();
        }
    }

    private void EndPulse()
    {
        if (_age >= 0 && figure is not null && IsAlive(figure.SceneObject))
        {
            figure.LocalScale = _restScale;
        }

        _age = -1;
    }

    // Each delta is formatted once; a long game's odd amounts do not grow the cache past its bound.
    private string DeltaText(int delta)
    {
        if (_deltaTexts.TryGetValue(delta, out var text))
        {
            return text;
        }

        if (_deltaTexts.Count >= CachedDeltas)
        {
            _deltaTexts.Clear();
        }

        text = "+" + delta.ToString(CultureInfo.InvariantCulture);
        _deltaTexts[delta] = text;
        return text;
    }
}
