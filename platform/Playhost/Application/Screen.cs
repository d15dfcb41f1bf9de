namespace Playhost;

/// <summary>
/// The size of the current host's drawing area in pixels, set by the window when it opens or resizes. A new host
/// starts with the size, density and sleep setting of the host current where it is made.
/// </summary>
public static class Screen
{
    private static State Current => Host.Current.ScreenState;

    public static int Width => Current.Width;

    public static int Height => Current.Height;

    /// <summary>The display's density in dots per inch as the host reads it; 0 when it cannot tell.</summary>
    public static float Dpi
    {
        get => Current.Dpi;
        set => Current.Dpi = value;
    }

    /// <summary>
    /// Seconds of no input after which the display may dim, or <see cref="Playhost.SleepTimeout.NeverSleep"/>;
    /// <see cref="Playhost.SleepTimeout.SystemSetting"/> (the start value) leaves it to the system. A desktop host
    /// keeps the screen saver off while it runs with <see cref="Playhost.SleepTimeout.NeverSleep"/>.
    /// </summary>
    public static int SleepTimeout
    {
        get => Current.SleepTimeout;
        set => Current.SleepTimeout = value;
    }

    /// <summary>Raised after the size changed, on the main thread.</summary>
    public static event Action? Resized
    {
        add => Current.Resized += value;
        remove => Current.Resized -= value;
    }

    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var state = Current;
        if (width == state.Width && height == state.Height)
        {
            return;
        }

        state.Width = width;
        state.Height = height;
        Host.Current.SceneState.LayoutVersion++;
        state.Resized?.Invoke();
    }

    /// <summary>The screen of one host. Main thread only, as the window that sets it.</summary>
    internal sealed class State
    {
        public int Width = 1280;
        public int Height = 720;
        public float Dpi;
        public int SleepTimeout = Playhost.SleepTimeout.SystemSetting;
        public Action? Resized;

        /// <summary>What a host made from this one starts with; listeners stay with their host.</summary>
        public State Copy() => new() { Width = Width, Height = Height, Dpi = Dpi, SleepTimeout = SleepTimeout };
    }
}

/// <summary>The special values of <see cref="Screen.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
