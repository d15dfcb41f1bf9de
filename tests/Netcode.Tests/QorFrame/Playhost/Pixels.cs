using Color = Playhost.Color;

namespace Netcode.Tests.QorFrame.Playhost;

/// <summary>Colours as a texture of 8 bits per channel gives them back.</summary>
internal static class Pixels
{
    public static Color Stored(Color c) => new(Q(c.R), Q(c.G), Q(c.B), Q(c.A));

    private static float Q(float v) => MathF.Round(Math.Clamp(v, 0, 1) * 255) / 255f;
}
