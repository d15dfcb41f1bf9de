namespace Playhost;

/// <summary>The size of the window's drawing area in pixels, set by the host when the window opens or resizes.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>The display's density in dots per inch as the host reads it; 0 when it cannot tell.</summary>
    public static float Dpi { get; set; }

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
