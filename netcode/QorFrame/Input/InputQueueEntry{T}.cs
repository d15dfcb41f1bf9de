namespace QorFrame.Input;

/// <param name="Comp">The input sample.</param>
/// <param name="AbsTime">Absolute time at which the sample was recorded or received, seconds.</param>
/// <param name="Tick">Tick of the sample; -1 marks an empty slot.</param>
public record struct InputQueueEntry<T>(T Comp, float AbsTime, int Tick)
    where T : struct;
