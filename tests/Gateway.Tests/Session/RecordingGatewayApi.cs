using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Infrastructure;

namespace Gateway.Tests.Session;

/// <summary>
/// Passes every call on to the real facade and records, per call, its name, its arguments and the request id it
/// drew from the session client's source (none when the call had no source).
/// </summary>
public class RecordingGatewayApi : DispatchProxy
{
    private IGatewayApi _inner = null!;

    public ConcurrentQueue<Call> Calls { get; } = new();

    /// <summary>Awaited after the sign-in's answer came in and before the caller sees it.</summary>
    public Func<Task>? HoldAuthAnswer { get; set; }

    public static (IGatewayApi Api, RecordingGatewayApi Recorder) Over(IGatewayApi inner)
    {
        var api = Create<IGatewayApi, RecordingGatewayApi>();
        var recorder = (RecordingGatewayApi)(object)api;
        recorder._inner = inner;
        return (api, recorder);
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        args ??= [];
        var call = new Call(targetMethod.Name, [.. args]);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is Func<RequestId> source)
                args[i] = (Func<RequestId>)(() => call.RequestId = source());
        }

        Calls.Enqueue(call);
        try
        {
            var result = targetMethod.Invoke(_inner, args);
            if (targetMethod.Name == nameof(IGatewayApi.Auth) && HoldAuthAnswer is { } hold)
                return Held((Task<IAuthResult>)result!, hold);
            return result;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    private static async Task<IAuthResult> Held(Task<IAuthResult> answer, Func<Task> hold)
    {
        var result = await answer.ConfigureAwait(false);
        await hold().ConfigureAwait(false);
        return result;
    }

    public sealed class Call(string name, object?[] arguments)
    {
        public string Name { get; } = name;

        public IReadOnlyList<object?> Arguments { get; } = arguments;

        public RequestId? RequestId { get; set; }
    }
}
