namespace TQ.ResourceSystem.Infrastructure;

/// <summary>Progress of a load, from 0 to 1.</summary>
public delegate void OnProgress(float progress);
