namespace Playhost;

/// <summary>How much of each frame the engine gives a background load: a higher priority finishes in fewer frames.</summary>
public enum LoadingPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
