namespace Playhost;

/// <summary>How a <see cref="CanvasScaler"/> chooses its canvas's scale.</summary>
public enum ScaleMode
{
    /// <summary>A fixed scale: one canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>A reference resolution fitted to the screen by its width, its height or a blend of both.</summary>
    ScaleWithScreenSize,

    /// <summary>One canvas unit is a physical length on the screen, by its density.</summary>
    ConstantPhysicalSize,
}

/// <summary>The length a canvas unit stands for in <see cref="ScaleMode.ConstantPhysicalSize"/>.</summary>
public enum PhysicalUnit
{
    Centimeters,
    Millimeters,
    Inches,
    Points,
    Picas,
}

/// <summary>
/// Scales the root canvas on its object every frame: the canvas lays out over the screen's size divided by the
/// scale, and is drawn and hit-tested multiplied by it, so a layout authored for one screen fits another.
/// </summary>
public class CanvasScaler : Behaviour
{
    private float _scaleFactor = 1;

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>The scale of <see cref="ScaleMode.ConstantPixelSize"/>; above 0.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _scaleFactor = value;
        }
    }

    /// <summary>Sprite pixels per canvas unit at scale 1.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100;

    /// <summary>The screen size the layout is authored for, in <see cref="ScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    /// <summary>0 fits the reference width to the screen, 1 its height; between, a blend in log space.</summary>
    public float MatchWidthOrHeight { get; set; }

    public PhysicalUnit PhysicalUnit { get; set; } = PhysicalUnit.Points;

    /// <summary>The density assumed when the screen cannot tell its own.</summary>
    public float FallbackScreenDpi { get; set; } = 96;

    public float DefaultSpriteDpi { get; set; } = 96;

    /// <summary>The scale applied at the last frame.</summary>
    public float AppliedScaleFactor { get; private set; } = 1;

    /// <summary>The reference pixels per unit applied at the last frame.</summary>
    public float AppliedReferencePixelsPerUnit { get; private set; } = 100;

    /// <summary>Computes the scale by the mode and applies it; the frame loop calls it every frame.</summary>
    public void Handle()
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                HandleScaleWithScreenSize();
                break;
            case ScaleMode.ConstantPhysicalSize:
                HandleConstantPhysicalSize();
                break;
            default:
                SetScaleFactor(ScaleFactor);
                SetReferencePixelsPerUnit(ReferencePixelsPerUnit);
                break;
        }
    }

    /// <summary>The points, picas and so on of one inch: the density a physical unit divides.</summary>
    public static float UnitsPerInch(PhysicalUnit unit) => unit switch
    {
        PhysicalUnit.Centimeters => 2.54f,
        PhysicalUnit.Millimeters => 25.4f,
        PhysicalUnit.Inches => 1,
        PhysicalUnit.Points => 72,
        PhysicalUnit.Picas => 6,
        _ => 1,
    };

    protected virtual void HandleConstantPhysicalSize()
    {
        var dpi = Screen.Dpi > 0 ? Screen.Dpi : FallbackScreenDpi;
        var unitDpi = UnitsPerInch(PhysicalUnit);
        SetScaleFactor(dpi / unitDpi);
        SetReferencePixelsPerUnit(ReferencePixelsPerUnit * unitDpi / DefaultSpriteDpi);
    }

    protected void SetScaleFactor(float scale)
    {
        // A zero or broken scale (no density, no screen) would divide the layout by nothing; keep the last one.
        if (!float.IsFinite(scale) || scale <= 0)
        {
            return;
        }

        AppliedScaleFactor = scale;
        if (SceneObject.Transform is not RectTransform { Parent: null } root)
        {
            return;
        }

        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.Pivot = new Vector2(0.5f, 0.5f);
        root.AnchoredPosition = Vector2.Zero;
        root.SizeDelta = new Vector2(Screen.Width / scale - Screen.Width, Screen.Height / scale - Screen.Height);
        root.LocalScale = new Vector3(scale, scale, 1);
    }

    protected void SetReferencePixelsPerUnit(float pixelsPerUnit) => AppliedReferencePixelsPerUnit = pixelsPerUnit;

    protected internal override void OnEnable() => Handle();

    protected internal override void Update() => Handle();

    protected internal override void OnDisable()
    {
        // The canvas goes back to the screen's own pixels.
        SetScaleFactor(1);
        SetReferencePixelsPerUnit(100);
    }

    private void HandleScaleWithScreenSize()
    {
        var reference = ReferenceResolution;
        if (Screen.Width <= 0 || Screen.Height <= 0 || reference.X <= 0 || reference.Y <= 0)
        {
            return;
        }

        var logWidth = MathF.Log2(Screen.Width / reference.X);
        var logHeight = MathF.Log2(Screen.Height / reference.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0, 1);
        SetScaleFactor(MathF.Pow(2, logWidth + (logHeight - logWidth) * match));
        SetReferencePixelsPerUnit(ReferencePixelsPerUnit);
    }
}
