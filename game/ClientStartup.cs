using Playhost;
using Playhost.Rendering;
using QorRender;
using Playhost.Native.Services;
using TQ.Common.Net;
using TQ.NativeServices;
using TQ.NativeServices.Core;
using TQ.NativeServices.Crashlytics;
using TQ.Common.Playhost;
using Vantor.Battle.Services;
using Vantor.Context;

namespace Vantor.Game;

/// <summary>The client's start-up work, registered by hand in its order, and the settings the command line gives.</summary>
internal static class ClientStartup
{
    /// <summary>
    /// Applies the trust roots and the launch link and registers the start-up hooks; the reason when the trust roots
    /// cannot be used, or null.
    /// </summary>
    public static string? Apply(GameWindow.Options options)
    {
        if (options.TrustRoots is { } roots)
        {
            try
            {
                TlsTrust.UseRootsFromPemFile(roots);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                return "--trust-roots: " + e.Message;
            }
        }

        AsyncWebClient.UseTrust(static () => TlsTrust.Version, TlsTrust.CreateChainPolicy);
        DeepLinking.LaunchLink = options.DeepLink;
        Register();
        return null;
    }

    private static void Register()
    {
        // The desktop publisher SDK asks for the agreement in the window on the first run of a data folder.
        PublisherSdkSettings.AgreementMode = AgreementMode.Ask;
        StartupHooks.Register(StartupPhase.AfterCodeLoaded, RootContext.OnCodeLoaded);
        // The crash reporter finds its SDK before the dispatch thread starts, so the log lines queued since the start reach it.
        StartupHooks.Register(StartupPhase.AfterFirstSceneLoaded, CrashlyticsInit.Initialize);
        StartupHooks.Register(StartupPhase.AfterFirstSceneLoaded, CoreInitialization.Initialize);
        StartupHooks.Register(StartupPhase.AfterFirstSceneLoaded, PlatformManagement.InternalInitialize);
        // The publisher SDK hands its callbacks to the main thread through an object made before the first scene.
        StartupHooks.Register(StartupPhase.BeforeFirstScene, ZUNO.ZUNODoOnMainThread.OnBeforeFirstScene);
        StartupHooks.Register(StartupPhase.BeforeFirstScene, static () =>
        {
            // Every frame from here on is drawn by the render pipeline.
            GraphicsSettings.RenderPipelineAsset = Resources.Load<PipelineAsset>(GameWindow.PipelineAddress)
                ?? throw new InvalidOperationException("The render pipeline asset '" + GameWindow.PipelineAddress + "' is missing.");
            // The root services wait a frame first: the frame context carries them.
            FrameSynchronizationContext.Install();
            ApplicationContext.RegisterBattleResultStorey(static () => new BattleResultService());
            ApplicationContext.OnBeforeFirstScene();
        });
        StartupHooks.Register(StartupPhase.AfterFirstSceneLoaded, TQ.Auth.Auth.OnAfterFirstSceneLoaded);
    }
}
