namespace TQ.QualityManager;

/// <summary>Named quality levels for the package's users; the package itself reads none.</summary>
public enum QualityLevel
{
    Low = 0,
    Medium = 1,
    High = 2,
    UHD = 3,
}
