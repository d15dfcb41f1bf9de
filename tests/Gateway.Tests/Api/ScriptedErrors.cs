using Veltrix.Gateway.Protocol;

namespace Gateway.Tests.Api;

/// <summary>Makes the peer answer a kind with one error code, through the failure the protocol registers for it.</summary>
internal static class ScriptedErrors
{
    public static void Answer(ApiHarness gateway, Request.PayloadOneofCase kind, int code)
    {
        var entry = ProtoExceptionSerializer.Entries.Single(e => e.ExceptionCode == code);
        gateway.Peer.Peer.Handlers.Replace(kind, (_, _) =>
            throw entry.ExceptionFactory(new Response.Types.Error { Code = code, Message = "refused " + code }));
    }
}
