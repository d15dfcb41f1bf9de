using Deduz;
using Playhost;
using Playhost.Rendering;
using TQ.Common.Playhost;
using Vantor.Context;
using Vantor.Services;

namespace Vantor;

/// <summary>
/// Mounts the root services in their fixed order before the first scene and raises the loaded flag, false until
/// then and true for the rest of the run, for which every scene bootstrap waits.
/// </summary>
public static class ApplicationContext
{
    /// <summary>The shader the canvases' default material is drawn with.</summary>
    public const string UiShaderName = "Vantor/UI";

    private static readonly Trace Trace = Trace.ForType(typeof(ApplicationContext));
    // The current host's flag: a second client in the process mounts its own root services.
    private static Flag Loaded => Host.Current.Service(static () => new Flag());

    public static bool IsLoaded => Loaded.Value;

    /// <summary>The scene hook, once before the first scene: starts mounting the root services on the root kernel.</summary>
    public static void OnBeforeFirstScene() => _ = Load(RootContext.Kernel);

    /// <summary>Starts <see cref="LoadServices(IKernel, MetaServiceSet, CancellationToken)"/>; nobody waits for it, so a failure is logged here at once.</summary>
    public static async Task Load(IKernel kernel)
    {
        using var cancellation = new CancellationTokenSource();
        try
        {
            await LoadServices(kernel, cancellation.Token);
        }
        catch (Exception e)
        {
            Trace.Exception(e);
        }
    }

    /// <summary><see cref="LoadServices(IKernel, MetaServiceSet, CancellationToken)"/> with the meta modules' set the kernel holds.</summary>
    public static Task LoadServices(IKernel kernel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(kernel);
        return LoadServices(kernel, kernel.TryLocate<MetaServiceSet>(out var services) ? services : new MetaServiceSet(), token);
    }

    /// <summary>
    /// Mounts the root services one after another, each waited for; a failure ends it there, naming the storey. The
    /// storey of the last battle's result lives above this assembly: a module of the set makes it.
    /// </summary>
    /// <exception cref="InvalidOperationException">No module registers the battle-result storey, or a root storey failed to mount.</exception>
    public static async Task LoadServices(IKernel kernel, MetaServiceSet services, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(kernel);
        ArgumentNullException.ThrowIfNull(services);
        await FrameSynchronizationContext.NextFrame();
        // Certificates keep the platform's ordinary validation: chain to a trusted root and the host's name.
        if (!services.Has(MetaSlots.BattleResults))
        {
            throw new InvalidOperationException("No battle-result storey is registered: the root services cannot be mounted.");
        }

        IStorey MakeBattleResults() => services.Make(MetaSlots.BattleResults, new MetaContext(kernel));
        var resources = await Mount(kernel, new ResourceService(), token);
        var popups = new PopupService(resources);
        await Mount(kernel, new LocalizationService(resources.ResourceProvider, resources), token);
        await Mount(kernel, popups, token);
        await Mount(kernel, new ApplicationService(resources, popups), token);
        await Mount(kernel, ApplicationStateService.Create(), token);
        await Mount(kernel, new SceneService(resources), token);
        await Mount(kernel, MakeBattleResults(), token);
        await Mount(kernel, new UiStylesService(resources), token);
        GraphicsSettings.DefaultCanvasMaterial.ShaderName = UiShaderName;
        if (!token.IsCancellationRequested)
        {
            Loaded.Value = true;
        }
    }

    /// <summary>Completes once the flag is set, checking once a frame; a cancelled token ends it with a cancellation.</summary>
    public static async Task WaitForLoaded(CancellationToken token)
    {
        while (!Loaded.Value)
        {
            token.ThrowIfCancellationRequested();
            await FrameSynchronizationContext.NextFrame();
        }

        token.ThrowIfCancellationRequested();
    }

    /// <summary>Raises the flag for hosts that mount their own root services (harnesses of tests and benchmarks).</summary>
    public static void MarkLoaded() => Loaded.Value = true;

    private sealed class Flag
    {
        public volatile bool Value;
    }

    private static async Task<T> Mount<T>(IKernel kernel, T storey, CancellationToken token) where T : IStorey
    {
        try
        {
            return await kernel.PushStorey(storey, token);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new InvalidOperationException("The root storey " + storey.GetType().Name + " failed to mount: " + e.Message, e);
        }
    }
}
