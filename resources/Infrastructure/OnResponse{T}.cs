using TQ.Common.Responses;

namespace TQ.ResourceSystem.Infrastructure;

/// <summary>The single answer of a load: the resource in <see cref="ObjectResponse{T}.Object"/>, or an error.</summary>
public delegate void OnResponse<T>(ObjectResponse<T> response);
