namespace Playhost;

/// <summary>The size of the window's drawing area in pixels, set by the host when the window opens or resizes.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>The display's density in dots per inch as the host reads it; 0 when it cannot tell.</summary>
    public static float Dpi { get; set; }

    /// <summary>
    /// Seconds of no input after which the display may dim, or <see cref="Playhost.SleepTimeout.NeverSleep"/>;
    /// <see cref="Playhost.SleepTimeout.SystemSetting"/> (the start value) leaves it to the system. A desktop host
    /// keeps the screen saver off while it runs with <see cref="Playhost.SleepTimeout.NeverSleep"/>.
    /// </summary>
    public static int SleepTimeout { get; set; } = Playhost.SleepTimeout.SystemSetting;

    /// <summary>Raised after the size changed, on the main thread.</summary>
    public static event Action? Resized;

    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Transform.LayoutVersion++;
        Resized?.Invoke();
    }
}

/// <summary>The special values of <see cref="Screen.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
