using Playhost;
using Vantor.Screens;
using Vantor.Services;

namespace Vantor.Presentation.Components;

/// <summary>
/// The hint overlay: it takes up one anchor at a time. For a tough hint it shows its frame over the anchor, whose
/// soft mask dims the screen around the anchor's shape, and holds the shared raycast mask so that presses reach only
/// the anchor's mask graphics; for a soft hint the frame stays hidden. The frame follows the anchor at late update.
/// </summary>
public sealed class OnboardingOverlay : Behaviour
{
    /// <summary>The highlight frame, a rectangle carrying the soft mask; set in the template.</summary>
    public RectTransform? frame;

    private static readonly Trace Log = Trace.ForType<OnboardingOverlay>();

    private SoftMask? _softMask;
    private Canvas? _canvas;
    private IDisposable? _mask;
    private float _width;
    private float _height;
    private (Vector2 Position, Vector2 Size) _placed;

    public IOnboardingAnchor? ActiveAnchor { get; set; }

    /// <summary>Whether the frame stands now: a tough hint whose mask could be set.</summary>
    public bool IsFrameShown => frame is { } f && IsAlive(f.SceneObject) && f.SceneObject.IsActive;

    public SoftMask? SoftMask => _softMask;

    public Canvas? Canvas => _canvas;

    /// <summary>Takes up the anchor; the active anchor again changes nothing.</summary>
    public void SetAnchor(IOnboardingAnchor anchor, bool isTough)
    {
        ArgumentNullException.ThrowIfNull(anchor);
        if (ReferenceEquals(anchor, ActiveAnchor))
        {
            return;
        }

        ResetAnchor();
        ActiveAnchor = anchor;
        var showFrame = false;
        if (isTough)
        {
            try
            {
                _mask = MaskableGraphicRaycaster.SetMask(anchor.Mask);
                if (_softMask is not null)
                {
                    _softMask.Sprite = anchor.MaskSprite;
                }

                showFrame = true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                var name = anchor.Transform.SceneObject.Name;
                Log.Error("Invalid mas of anchor '" + name + "'", anchor.Transform.SceneObject);
            }
        }

        if (frame is { } f && IsAlive(f.SceneObject))
        {
            f.SceneObject.SetActive(showFrame);
        }

        var size = anchor.GetSize();
        _width = size.X;
        _height = size.Y;
        anchor.Transform.HasChanged = true;
    }

    /// <summary>Hides the active anchor, lets go of the raycast mask and hides the frame.</summary>
    public void ResetAnchor()
    {
        ActiveAnchor?.Hide();
        _mask?.Dispose();
        _mask = null;
        ActiveAnchor = null;
        if (frame is { } f && IsAlive(f.SceneObject))
        {
            f.SceneObject.SetActive(false);
        }
    }

    protected override void Awake()
    {
        if (frame is not { } f)
        {
            return;
        }

        _softMask = f.SceneObject.GetComponent<SoftMask>();
        f.SceneObject.SetActive(false);
        for (var t = f.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
            {
                _canvas = canvas;
            }
        }
    }

    protected override void LateUpdate()
    {
        if (ActiveAnchor is not { } anchor || frame is not { } f || !IsAlive(f.SceneObject))
        {
            return;
        }

        // The anchor's screen rectangle changes with the window and with a scaled screen's layout, which may settle a
        // frame after the window did: the frame follows what the anchor shows now, not what it showed when taken up.
        var placed = (anchor.GetScreenPosition(), anchor.GetSize());
        if (!anchor.Transform.HasChanged && placed == _placed)
        {
            return;
        }

        anchor.Transform.HasChanged = false;
        _placed = placed;
        (_width, _height) = (placed.Item2.X, placed.Item2.Y);
        Place(f, anchor);
    }

    protected override void OnDestroy() => ResetAnchor();

    // The frame's anchored position is taken from its anchor point in the parent, in the parent's own units.
    private void Place(RectTransform f, IOnboardingAnchor anchor)
    {
        var point = anchor.GetScreenPosition();
        Rect parent;
        var scale = Vector2.One;
        if (f.Parent is RectTransform parentRect)
        {
            parent = parentRect.ScreenRect;
            scale = parentRect.ScreenScale;
        }
        else
        {
            parent = new Rect(0, 0, Screen.Width, Screen.Height);
        }

        scale = new Vector2(scale.X == 0 ? 1 : scale.X, scale.Y == 0 ? 1 : scale.Y);
        var reference = new Vector2(parent.X + (f.AnchorMin.X * parent.Width), parent.Y + (f.AnchorMin.Y * parent.Height));
        f.AnchoredPosition = new Vector2((point.X - reference.X) / scale.X, (point.Y - reference.Y) / scale.Y);
        f.LocalRotation = anchor.Transform.Rotation;
        f.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, _height / scale.Y);
        f.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, _width / scale.X);
    }
}
