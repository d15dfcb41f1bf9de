using Playhost;

namespace TQ.NativeServices;

/// <summary>
/// Keeps its object's rectangle inside the screen's safe area (the anchors span the safe inset of the current
/// display metrics). It applies at the end of the frame in which it was enabled, the device configuration changed
/// or its rectangle's size changed; several causes in one frame apply once. Main thread, but the configuration
/// change may be heard on any thread.
/// </summary>
public sealed class SafeAreaBehaviour : Behaviour
{
    private volatile bool _pending;
    private Vector2 _lastSize;

    /// <summary>Sets the anchors to the inset: lower at (x, y), upper at (x + width, y + height).</summary>
    public void ApplySafeInset(DisplayMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        if (SceneObject.Transform is not RectTransform rect)
        {
            return;
        }

        var inset = metrics.SafeInset;
        rect.AnchorMin = new Vector2(inset.X, inset.Y);
        rect.AnchorMax = new Vector2(inset.X + inset.Width, inset.Y + inset.Height);
        _lastSize = rect.Size;
    }

    protected override void OnEnable()
    {
        _pending = true;
        PlatformManagement.OnDeviceConfigurationChanged += OnConfigurationChanged;
    }

    protected override void OnDisable() => PlatformManagement.OnDeviceConfigurationChanged -= OnConfigurationChanged;

    protected override void LateUpdate()
    {
        if (SceneObject.Transform is RectTransform rect && rect.Size != _lastSize)
        {
            _pending = true;
        }

        if (_pending)
        {
            _pending = false;
            ApplySafeInset(PlatformManagement.CurrentDevice.DisplayMetrics);
        }
    }

    private void OnConfigurationChanged(DeviceInfo device) => _pending = true;
}
