namespace QorFrame;

/// <summary>The engine frame's time, handed to every per-frame operation.</summary>
/// <param name="DeltaTime">Duration of the engine frame, seconds.</param>
/// <param name="AbsTime">The engine's time since start-up at this frame, seconds.</param>
public readonly record struct TimeData(float DeltaTime, float AbsTime);
