using TQ.Common.Responses;

namespace TQ.ResourceSystem.Infrastructure;

/// <summary>The single answer of work that yields no resource.</summary>
public delegate void OnResponse(SimpleResponse response);
