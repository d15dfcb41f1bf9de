using System.Collections;
using Playhost;
using TQ.NativeServices;

namespace Utility;

/// <summary>The sides of the safe area a <see cref="TopSafeArea"/> leaves at their authored anchors.</summary>
[Flags]
public enum SafeAreaSettings
{
    None = 0,
    IgnoreVerticalTop = 2,
    IgnoreVerticalBottom = 4,
    IgnoreHorizontalLeft = 8,
    IgnoreHorizontalRight = 16,
}

/// <summary>
/// A component that applies the display's safe area at the end of the frame of each cause: being enabled, the
/// device's configuration changing, and (for rectangles) its size changing while active.
/// </summary>
public abstract class DeferredSafeAreaBehaviour : Behaviour
{
    private Vector2 _lastSize;

    protected override void OnEnable()
    {
        PlatformManagement.OnDeviceConfigurationChanged += OnConfigurationChanged;
        Schedule();
    }

    protected override void OnDisable() => PlatformManagement.OnDeviceConfigurationChanged -= OnConfigurationChanged;

    protected override void LateUpdate()
    {
        if (WatchesSize && SceneObject.Transform is RectTransform rect && rect.Size != _lastSize)
        {
            _lastSize = rect.Size;
            Schedule();
        }
    }

    /// <summary>Applies the metrics at once; the deferred causes end here.</summary>
    public abstract void Apply(DisplayMetrics metrics);

    protected virtual bool WatchesSize => true;

    private void OnConfigurationChanged(DeviceInfo device) => Schedule();

    private void Schedule()
    {
        if (SceneObject.Transform is RectTransform rect)
        {
            _lastSize = rect.Size;
        }

        StartCoroutine(ApplyAtEndOfFrame());
    }

    private IEnumerator ApplyAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        Apply(PlatformManagement.CurrentDevice.DisplayMetrics);
    }
}

/// <summary>Keeps its rectangle's anchors on the safe area, each side left as authored when its flag is set.</summary>
public sealed class TopSafeArea : DeferredSafeAreaBehaviour
{
    public SafeAreaSettings _settings;

    public override void Apply(DisplayMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        if (SceneObject.Transform is not RectTransform rect)
        {
            return;
        }

        var i = metrics.SafeInset;
        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        rect.AnchorMin = new Vector2(Has(SafeAreaSettings.IgnoreHorizontalLeft) ? min.X : i.X, Has(SafeAreaSettings.IgnoreVerticalBottom) ? min.Y : i.Y);
        rect.AnchorMax = new Vector2(Has(SafeAreaSettings.IgnoreHorizontalRight) ? max.X : i.X + i.Width, Has(SafeAreaSettings.IgnoreVerticalTop) ? max.Y : i.Y + i.Height);
    }

    private bool Has(SafeAreaSettings flag) => (_settings & flag) != 0;
}

/// <summary>
/// Fits the camera's authored orthographic view into the safe area's height and moves it to stay centred there.
/// A screen or safe area of no height (a minimised window) changes nothing.
/// </summary>
public sealed class TopSafeAreaCamera : DeferredSafeAreaBehaviour
{
    private Camera? _camera;
    private float _orthographicSize;

    protected override bool WatchesSize => false;

    public override void Apply(DisplayMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        float height = Screen.Height;
        var area = metrics.SafeArea;
        if (_camera is null || height <= 0 || area.Height <= 0)
        {
            return;
        }

        var o = _orthographicSize;
        var s = o * 1 / (area.Height / height);
        _camera.OrthographicSize = s;
        SceneObject.Transform.LocalPosition = new Vector3(0, s - o - o * (area.Y / height) * 2, 0);
    }

    protected override void Awake()
    {
        _camera = SceneObject.GetComponent<Camera>();
        _orthographicSize = _camera?.OrthographicSize ?? 0;
    }
}

/// <summary>A layout element whose preferred size is another rectangle's.</summary>
public sealed class ChildConstrainedLayoutElement : Behaviour, ILayoutElement
{
    public RectTransform? targetTransform;
    public bool useTargetWidth = true;
    public bool useTargetHeight = true;

    public float MinWidth => 0;

    public float PreferredWidth => useTargetWidth && targetTransform is not null ? targetTransform.Rect.Width : 0;

    public float FlexibleWidth => 0;

    public float MinHeight => 0;

    public float PreferredHeight => useTargetHeight && targetTransform is not null ? targetTransform.Rect.Height : 0;

    public float FlexibleHeight => 0;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Children changed: the sizes it reports may have too.</summary>
    public void OnTransformChildrenChanged() => MarkDirty();

    protected override void OnEnable() => MarkDirty();

    private void MarkDirty()
    {
        if (IsEnabled && SceneObject.ActiveInHierarchy && SceneObject.Transform is RectTransform rect)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }
}

/// <summary>The space a <see cref="Rotor"/> turns in.</summary>
public enum Space
{
    World,
    Self,
}

/// <summary>Turns its object about an axis at a steady speed, after the frame's updates.</summary>
public sealed class Rotor : Behaviour
{
    public float speed;
    public Vector3 axis = new(0, 1, 0);
    public Space space = Space.Self;

    protected override void LateUpdate()
    {
        var degrees = Time.DeltaTime * speed;
        if (degrees == 0 || axis.SqrMagnitude == 0)
        {
            return;
        }

        var half = degrees * MathF.PI / 360;
        var n = axis.Normalized * MathF.Sin(half);
        var turn = new Quaternion(n.X, n.Y, n.Z, MathF.Cos(half));
        var t = SceneObject.Transform;
        t.Rotation = space == Space.Self ? t.Rotation * turn : turn * t.Rotation;
    }
}

/// <summary>A counting lock: each <see cref="Lock"/> holds it until what it returned is disposed; extra disposals are harmless.</summary>
public sealed class DisposableLock : IDisposable
{
    private int _locksCount;

    public bool Locked => _locksCount > 0;

    public IDisposable Lock()
    {
        _locksCount++;
        return this;
    }

    public void Dispose() => _locksCount = Math.Max(0, _locksCount - 1);
}
