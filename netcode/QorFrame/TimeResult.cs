namespace QorFrame;

/// <summary>The clock's last whole tick that has begun and the time at which the next one begins.</summary>
public readonly record struct TimeResult(int BaseTick, float NextTickTime);
