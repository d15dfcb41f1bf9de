using Playhost.Native;

namespace TQ.NativeServices.Core;

/// <summary>The one listener the native side calls for every message it posts.</summary>
public sealed class JavaMessageHandler : NativeProxy
{
    public const string ListenerInterface = "com.corvane.nativeservices.core.PlayhostMessageListener";

    private JavaMessageHandler() : base(ListenerInterface)
    {
    }

    /// <summary>Hands a new listener to the side through a temporary CoreUtils handle, released also when the call fails.</summary>
    public static void Register()
    {
        var coreUtils = new NativeClass(JniDispatcher.CoreUtilsClassName);
        try
        {
            coreUtils.CallStatic("registerPlayhostMessageListener", new JavaMessageHandler());
        }
        finally
        {
            coreUtils.Dispose();
        }
    }

    public void OnMessage(string message, string data) => MessageRouter.RouteMessage(message, data);
}

/// <summary>The bridge's start: the dispatch thread, then the listener. A start-up hook after the first scene.</summary>
public static class CoreInitialization
{
    public static void Initialize()
    {
        JniDispatcher.Initialize();
        JavaMessageHandler.Register();
    }
}
