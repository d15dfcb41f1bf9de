using Playhost;
using TQ.NativeServices;

namespace Utility;

/// <summary>
/// A canvas scaler whose constant physical size reads the device's density from the platform bridge (the physical
/// density on Android, the logical one elsewhere, the fallback when it is unknown) and lets each platform stretch
/// the unit by its own factor.
/// </summary>
public sealed class PhysicalCanvasScaler : CanvasScaler
{
    public float androidUnitFactor = 1;
    public float iosUnitFactor = 1;
    public float fallbackUnitFactor = 1;

    protected override void HandleConstantPhysicalSize()
    {
        var metrics = PlatformManagement.CurrentDevice.DisplayMetrics;
        var platform = Application.Platform;
        float dpi = platform == RuntimePlatform.Android ? metrics.PhysicalDpi : metrics.Density;
        if (dpi == 0)
        {
            dpi = FallbackScreenDpi;
        }

        var unitDpi = UnitsPerInch(PhysicalUnit);
        var factor = platform switch
        {
            RuntimePlatform.Android => androidUnitFactor,
            RuntimePlatform.IPhone => iosUnitFactor,
            _ => fallbackUnitFactor,
        };
        SetScaleFactor(dpi / (unitDpi * factor));
        SetReferencePixelsPerUnit(unitDpi * factor * ReferencePixelsPerUnit / DefaultSpriteDpi);
    }
}
