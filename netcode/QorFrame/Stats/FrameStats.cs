namespace QorFrame.Stats;

/// <summary>What one frame of a game instance did.</summary>
/// <param name="Time">The frame's time.</param>
/// <param name="Ahead">Seconds by which the clock leads the last applied server time.</param>
/// <param name="PacketsIn">Packet statistics raised in the frame.</param>
/// <param name="PacketsOut">Always 0.</param>
/// <param name="WorldIterations">Ticks stepped; 11 when a client hit its catch-up limit.</param>
public record struct FrameStats(TimeData Time, float Ahead, int PacketsIn, int PacketsOut, int WorldIterations);
