using System.Text.Json;
using Playhost;
using Playhost.Native;

namespace TQ.NativeServices;

/// <summary>
/// The display: its density, its full and usable sizes (the larger side first once the native side reported them)
/// and the safe area as fractions of the screen, in the engine's screen coordinates (origin bottom left).
/// </summary>
public sealed class DisplayMetrics
{
    private int _nativeWidth;
    private int _nativeHeight;
    private int _nativeDisplayWidth;
    private int _nativeDisplayHeight;

    /// <summary>The metrics of the engine's screen: its size, its density and its safe area.</summary>
    public DisplayMetrics()
    {
        _nativeWidth = _nativeDisplayWidth = Screen.Width;
        _nativeHeight = _nativeDisplayHeight = Screen.Height;
        Density = PhysicalDpi = (int)DesktopWindow.Dpi;
        // The desktop window has no cut-outs: its safe area is the whole screen.
        var safe = new Rect(0, 0, Screen.Width, Screen.Height);
        SafeInset = new Rect(safe.X / _nativeWidth, safe.Y / _nativeHeight, safe.Width / _nativeWidth, safe.Height / _nativeHeight);
    }

    public int Density { get; private set; }

    public int PhysicalDpi { get; private set; }

    public Rect SafeInset { get; private set; }

    /// <summary>The engine's screen is wider than tall.</summary>
    public static bool IsLandscape => Screen.Width > Screen.Height;

    public int Width => IsLandscape ? _nativeWidth : _nativeHeight;

    public int Height => IsLandscape ? _nativeHeight : _nativeWidth;

    public int DisplayWidth => IsLandscape ? _nativeDisplayWidth : _nativeDisplayHeight;

    public int DisplayHeight => IsLandscape ? _nativeDisplayHeight : _nativeDisplayWidth;

    /// <summary>The safe area in pixels of the engine's current screen.</summary>
    public Rect SafeArea => new(SafeInset.X * Screen.Width, SafeInset.Y * Screen.Height,
        SafeInset.Width * Screen.Width, SafeInset.Height * Screen.Height);

    /// <summary>Takes what the native side reported; missing keys leave their values, a "safeInset" that is not an object leaves the inset.</summary>
    public void ParseDisplayData(JsonElement? data)
    {
        if (data is not { ValueKind: JsonValueKind.Object } metrics)
        {
            return;
        }

        if (metrics.Int("width") is { } width && metrics.Int("height") is { } height)
        {
            (_nativeWidth, _nativeHeight) = (Math.Max(width, height), Math.Min(width, height));
        }

        if (metrics.Int("displayWidth") is { } displayWidth && metrics.Int("displayHeight") is { } displayHeight)
        {
            (_nativeDisplayWidth, _nativeDisplayHeight) = (Math.Max(displayWidth, displayHeight), Math.Min(displayWidth, displayHeight));
        }

        Density = metrics.Int("density") ?? Density;
        PhysicalDpi = metrics.Int("physicalDpi") ?? PhysicalDpi;
        if (metrics.TryGetProperty("safeInset", out var inset) && inset.ValueKind == JsonValueKind.Object)
        {
            var current = SafeInset;
            SafeInset = new Rect(inset.Float("left") ?? current.X, inset.Float("top") ?? current.Y,
                inset.Float("width") ?? current.Width, inset.Float("height") ?? current.Height);
        }
    }
}
