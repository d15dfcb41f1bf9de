/*
 * Tests how calls from the native side reach managed code: by name through MessageRouter, or
 * through a JavaCallback proxy that turns a JSON payload into a typed argument. It also covers
 * NativeResult, which chooses between a success and an error action. Messages posted by the side
 * arrive later on its own thread, so that test drains the Bridge before checking, while
 * InvokeProxy and RouteMessage are checked straight after the call.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Playhost.Native;
using TQ.NativeServices.Core;

namespace Native.Tests.Core;

public sealed class MessagesAndCallbacksTests : IDisposable
{
    /// <summary>
    /// MessageRouter is static, and a new Bridge starts with nothing registered, so each test can
    /// register names such as OnError afresh.
    /// </summary>
    private readonly Bridge _bridge = new();

    public void Dispose() => _bridge.Dispose();

    [Fact]
    public void A_second_handler_for_a_name_is_refused_and_the_first_keeps_receiving()
    {
        var first = new List<string>();
        MessageRouter.Register("OnError", first.Add);

        var error = Assert.Throws<InvalidOperationException>(() => MessageRouter.Register("OnError", static _ => { }));
        Assert.Equal("Message delegate for OnError already registered", error.Message);

        // The duplicate sits in the middle on purpose. Pairs are registered one by one in
        // insertion order, so OnMessage goes in, OnError throws and OnRegistered is not reached.
        var stopped = Assert.Throws<InvalidOperationException>(() => MessageRouter.Register(new Dictionary<string, MessageDelegate?>
        {
            ["OnMessage"] = static _ => { },
            ["OnError"] = static _ => { },
            ["OnRegistered"] = static _ => { },
        }));
        Assert.Equal("Message delegate for OnError already registered", stopped.Message);

        // The pair before the duplicate stays, the one after it was never added.
        MessageRouter.Register("OnRegistered", static _ => { });
        // This refusal proves that OnMessage survived from the failed batch, so nothing is rolled
        // back.
        Assert.Throws<InvalidOperationException>(() => MessageRouter.Register("OnMessage", static _ => { }));

        MessageRouter.RouteMessage("OnError", "boom");
        Assert.Equal(["boom"], first);
    }

    [Fact]
    public void Messages_from_the_side_reach_their_handlers_and_unknown_or_empty_names_are_dropped()
    {
        var heard = new List<(string, string?)>();
        MessageRouter.Register("OnNetworkChanged", data => heard.Add((data, Thread.CurrentThread.Name)));
        // A null handler is accepted at registration, and messages for that name are then dropped.
        MessageRouter.Register("Silent", null);
        // Hooks the listener up before anything is posted; without it the side's messages would
        // have nobody to go to.
        CoreInitialization.Initialize();

        NativeSide.PostMessage("OnNetworkChanged", "wifi");
        NativeSide.PostMessage("NeverRegistered", "x");
        NativeSide.PostMessage("Silent", "x");
        MessageRouter.RouteMessage("", "x");
        MessageRouter.RouteMessage(null, "x");
        Bridge.Drain();

        // The recorded thread name is the side's, so handlers run there and must hand work over
        // themselves if it belongs on the main thread.
        Assert.Equal([("wifi", NativeSide.ThreadName)], heard);
        Assert.Equal(1, NativeSide.ListenerCount);
    }

    [Fact]
    public void Registering_the_listener_releases_its_temporary_handle()
    {
        // Loads the class once beforehand, so that any handle its first use leaves behind is
        // already in the count and the comparison shows Register alone.
        JniDispatcher.LoadJavaClass(JniDispatcher.CoreUtilsClassName)?.Dispose();
        var before = NativeSide.LiveHandles;
        JavaMessageHandler.Register();
        Assert.Equal(before, NativeSide.LiveHandles);
    }

    [Fact]
    public void A_typed_callback_passes_the_default_without_a_payload_and_reads_json_with_one()
    {
        var seen = new List<NativeResult<int>?>();
        var callback = JavaCallback.FromAction<NativeResult<int>>(seen.Add);

        // No arguments and a single null argument are distinct calls, yet both give the action the
        // default, which is null for this reference type.
        NativeSide.InvokeProxy(callback, "invoke");
        NativeSide.InvokeProxy(callback, "invoke", [null]);
        NativeSide.InvokeProxy(callback, "invoke", new JsonObject { ["Success"] = true, ["Result"] = 42 });

        Assert.Equal(3, seen.Count);
        Assert.Null(seen[0]);
        Assert.Null(seen[1]);
        Assert.Equal((true, 42), (seen[2]!.Success, seen[2]!.Result));
    }

    [Fact]
    public void A_payload_of_the_wrong_shape_fails_the_sides_call_and_the_action_is_not_called()
    {
        var called = false;
        var callback = JavaCallback.FromAction<NativeResult<int>>(_ => called = true);

        // Reading the payload fails before the action is reached, and the side sees the JSON error
        // wrapped as the inner exception.
        var failure = Assert.Throws<NativeException>(() => NativeSide.InvokeProxy(callback, "invoke", new JsonObject { ["Result"] = "not a number" }));
        Assert.IsType<JsonException>(failure.InnerException);
        Assert.False(called);

        var plain = 0;
        var untyped = JavaCallback.FromAction(() => plain++);
        NativeSide.InvokeProxy(untyped, "invoke");
        // An action without a parameter ignores the payload, so its shape cannot fail the call.
        NativeSide.InvokeProxy(untyped, "invoke", new JsonObject { ["ignored"] = 1 });
        Assert.Equal(2, plain);
    }

    /// <summary>
    /// Failure needs both Success = false and a non-empty Error. So (false, "") counts as success,
    /// and so does (true, "ignored"), whose error text is disregarded.
    /// </summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(true, "ignored", true)]
    [InlineData(false, null, true)]
    [InlineData(false, "", true)]
    [InlineData(false, "it broke", false)]
    public void A_result_fails_only_when_it_says_so_and_carries_an_error(bool success, string? error, bool successful)
    {
        var plain = new NativeResult { Success = success, Error = error };
        var typed = new NativeResult<string> { Success = success, Error = error, Result = "value" };
        var outcome = new List<string>();

        // FromActions returns a delegate, which is applied to the result at once and runs just one
        // of its two actions.
        NativeResult.FromActions(() => outcome.Add("ok"), e => outcome.Add("error:" + e.Message))(plain);
        NativeResult<string>.FromActions(r => outcome.Add("ok:" + r), e => outcome.Add("error:" + e.Message))(typed);

        Assert.Equal(successful, plain.IsSuccessful());
        Assert.Equal(successful ? ["ok", "ok:value"] : ["error:it broke", "error:it broke"], outcome);
        Assert.Equal(successful, plain.Exception is null);
        // Missing actions must be tolerated; as the row's own result is used, this covers both the
        // success and the failure path.
        NativeResult.FromActions(null, null)(plain);
    }

    [Fact]
    public void Results_are_read_from_the_sides_json_by_their_exact_field_names()
    {
        // Reads with the callbacks' own serializer options, so the field names are matched just as
        // they are for a real payload.
        var status = JsonSerializer.Deserialize<StatusData>("{\"Success\":false,\"Error\":\"denied\"}", JavaCallback.Json)!;
        var result = JsonSerializer.Deserialize<NativeResult<string[]>>("{\"Success\":true,\"Result\":[\"a\",\"b\"]}", JavaCallback.Json)!;

        Assert.Equal((false, "denied"), (status.Success, status.Error));
        Assert.Equal(["a", "b"], result.Result!);
        Assert.Null(result.Error);
    }
}
