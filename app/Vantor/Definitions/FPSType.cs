/*
 * Names two frame-rate choices; the number isn't the rate: FPS60 is 1.
 */
namespace Vantor.Definitions;

public enum FPSType
{
    FPS30 = 0,
    FPS60 = 1,
}
