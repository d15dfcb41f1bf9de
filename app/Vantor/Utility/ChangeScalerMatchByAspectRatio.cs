using Playhost;
using TQ.NativeServices;

namespace Vantor.Utility;

/// <summary>
/// Sets the canvas scaler's width-or-height match by the screen's aspect ratio: the entry of the largest minimum
/// ratio not above it (entries authored in ascending order), checked on configuration changes and, while the
/// window shares the screen, every frame. A screen of no height changes nothing until it has an area again.
/// </summary>
public sealed class ChangeScalerMatchByAspectRatio : Behaviour
{
    public AspectRatioToScalerMatch[] _scalerMatches = [];
    private CanvasScaler? _scaler;
    private float _currentAspectRatio;

    /// <summary>The match for screens at least <see cref="MinAspectRatio"/> wide per unit of height.</summary>
    public struct AspectRatioToScalerMatch
    {
        public float MinAspectRatio;
        public float ScalerMatch;
    }

    public void UpdateMatch()
    {
        if (_scaler is null || Screen.Height <= 0)
        {
            return;
        }

        var ratio = (float)Screen.Width / Screen.Height;
        if (Approximately(ratio, _currentAspectRatio))
        {
            return;
        }

        _currentAspectRatio = ratio;
        for (var i = _scalerMatches.Length - 1; i >= 0; i--)
        {
            if (_scalerMatches[i].MinAspectRatio <= ratio)
            {
                _scaler.MatchWidthOrHeight = _scalerMatches[i].ScalerMatch;
                return;
            }
        }
    }

    protected override void Awake() => PlatformManagement.OnDeviceConfigurationChanged += OnConfigurationChanged;

    // The first update waits for the start: the table is filled in after the component is added.
    protected override void Start()
    {
        _scaler = SceneObject.GetComponent<CanvasScaler>();
        UpdateMatch();
    }

    protected override void Update()
    {
        if (PlatformManagement.CurrentDevice.InMultiWindowMode)
        {
            UpdateMatch();
        }
    }

    protected override void OnDestroy() => PlatformManagement.OnDeviceConfigurationChanged -= OnConfigurationChanged;

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    private void OnConfigurationChanged(DeviceInfo device) => UpdateMatch();
}
