/*
 * Sets up a headless scene for view tests and takes it down again. The constructor installs the
 * frame synchronization context, seeds the random generator, runs one frame and then builds the
 * resources, the effect pool and the view catalogs on top of each other. Loads finish only as
 * frames run, so LoadItem and LoadCell go through Pump, which steps the host until the task is
 * done. The host and the synchronization context are shared state, which is why Dispose puts the
 * earlier context back.
 */
using System.Text.Json.Nodes;
using Playhost;
using TQ.Common.Playhost;
using TQ.Logs;
using TQ.Logs.Infrastructure;
using TQ.Logs.Playhost;
using Vantor.Battle.Services;
using Vantor.Battle.Utility;
using Vantor.Battle.ViewDefinitions;
using Vantor.Battle.Views;
using Vantor.Content;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Services;
using Vantor.Testing;

namespace BattleClient.Tests;

/// <summary>
/// A fresh scene with the frame context, the sample catalog's view templates, the effect pool and the view
/// catalogs; <see cref="Pump{T}"/> steps frames until a load is done.
/// </summary>
public abstract class ViewsFixture : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Read in the field initializer, which runs before the constructor body installs the frame
    /// context; read later, it would hold the wrong one.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;

    protected ViewsFixture(ISatchelDefinitionCatalog? catalog = null)
    {
        FrameSynchronizationContext.Install();
        // The host's generator is seeded from the clock; the effects' particles draw from it.
        EngineRandom.InitState(1);
        // This frame runs before the log capture starts, so its log lines are not in Log.
        Host.Current.RunFrame(0.02f);
        Log = new LogCapture();
        Catalog = catalog ?? SampleCatalog.Load();
        // Templates come from the unedited sample even when a test passes its own catalog, so an
        // edited catalog does not change which views are registered.
        var sample = (global::Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)SampleCatalog.Load();
        Preset = SatchelViewTemplates.Register(sample.GetDefinitions().EquipmentDefinitionItems);
        Resources = new ResourceService();
        Pool = new VfxPoolService(SatchelViewTemplates.EffectIds(), Resources);
        Views = new ViewCatalogsService(Resources, Pool, Preset, Catalog).Property;
    }

    protected ISatchelDefinitionCatalog Catalog { get; }

    protected ViewCatalogPreset Preset { get; }

    protected ResourceService Resources { get; }

    protected VfxPoolService Pool { get; }

    protected IViewCatalog Views { get; }

    internal LogCapture Log { get; }

    /// <summary>
    /// The seconds are per frame: Step(5, 0.1f) advances 0.5 seconds in all.
    /// </summary>
    protected static void Step(int frames = 1, float seconds = 0.02f)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Current.RunFrame(seconds);
        }
    }

    protected static T Pump<T>(Task<T> task, int maxFrames = 20)
    {
        // A task that is already complete costs no frame; otherwise the default limit is 20
        // frames, or 0.4 seconds of scene time.
        for (var i = 0; i < maxFrames && !task.IsCompleted; i++)
        {
            Host.Current.RunFrame(0.02f);
        }

        Assert.True(task.IsCompleted, "the load did not finish");
        // A failed load also counts as completed, and GetResult rethrows its own exception rather
        // than an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    protected EquipmentBlueprint Blueprint(string id)
    {
        Assert.True(Catalog.TryGetEquipmentBlueprint(id, out var blueprint), id);
        return blueprint;
    }

    protected EquipmentView LoadItem(string id) => Pump(Views.LoadEquipment(Blueprint(id), CancellationToken.None))
        ?? throw new InvalidOperationException("no view for " + id);

    protected BagCellView LoadCell() => Pump(Views.LoadBagCell(CancellationToken.None)) ?? throw new InvalidOperationException("no cell");

    /// <summary>The sample catalog with its battle part changed by <paramref name="edit"/>.</summary>
    protected static ISatchelDefinitionCatalog EditedCatalog(Action<JsonObject> edit) => SampleCatalogVariant.Create(edit);

    /// <summary>
    /// An override must call this base method, or the context and the log capture leak into later
    /// tests.
    /// </summary>
    public virtual void Dispose()
    {
        Log.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previous);
        _host.Dispose();
        GC.SuppressFinalize(this);
    }
}
