namespace Veltrix.Common;

/// <summary>One recorded step of a <see cref="Lifecycle"/>: its description and its time since the first step.</summary>
public readonly record struct LifecycleStep(string Description, TimeSpan Elapsed);
