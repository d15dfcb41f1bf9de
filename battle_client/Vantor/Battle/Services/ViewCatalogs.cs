/*
 * Makes the battle's item and bag cell views from loaded templates, and lets entity code ask for
 * them without waiting. A Load method of ViewLoader returns an empty reference and starts a Fill,
 * which awaits the IViewCatalog and then stores the view or destroys it if the reference was
 * released meanwhile. ViewCatalogsService publishes the catalog that does the work: it loads the
 * templates, builds instances through TemplateInstances and initialises them. Null from the
 * catalog means a quiet end, by cancellation or a missing template, while an exception means a
 * failure, which ViewLoader logs.
 */
using Deduz;
using Playhost;
using Vantor.Battle.Effects;
using Vantor.Battle.Utility;
using Vantor.Battle.ViewDefinitions;
using Vantor.Battle.Views;
using Vantor.Definitions;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Services;

namespace Vantor.Battle.Services;

/// <summary>The view catalogs the battle's views are made from.</summary>
public sealed class ViewCatalogPreset : DataAsset
{
    public UiStatusEffectsCatalog? uiStatusEffectsCatalog;
    /// <summary>
    /// This catalog and the shape catalog are checked only when an item is loaded, so a preset
    /// without them can still serve bag cells.
    /// </summary>
    public EquipmentViewCatalog? equipments;
    public EquipmentShapeViewCatalog? equipmentShapes;
}

public interface IViewCatalog
{
    UiStatusEffectsCatalog? UiStatusEffectsCatalog { get; }

    /// <summary>The item's initialised view, or null when a template is missing or the load was cancelled.</summary>
    Task<EquipmentView?> LoadEquipment(EquipmentBlueprint blueprint, CancellationToken token);

    /// <summary>An initialised bag cell view, or null when the template is missing or the load was cancelled.</summary>
    Task<BagCellView?> LoadBagCell(CancellationToken token);
}

/// <summary>The kernel's view catalogs: the property lookup of <see cref="IViewCatalog"/> gives its inner catalog.</summary>
public sealed class ViewCatalogsService : SyncStorey, IPropertyOwner<IViewCatalog>
{
    /// <summary>
    /// Used both as the resource to load and as the template path given to TemplateInstances, so
    /// both must know the cell by this one path.
    /// </summary>
    public const string BagCellPath = "Satchel/Prefabs/BagCell";

    private readonly ViewCatalog _catalog;

    public ViewCatalogsService(IResourceService resourceService, VfxPoolService? vfxPoolService, ViewCatalogPreset preset,
        ISatchelDefinitionCatalog? satchelCatalog)
    {
        ArgumentNullException.ThrowIfNull(resourceService);
        ArgumentNullException.ThrowIfNull(preset);
        _catalog = new ViewCatalog(satchelCatalog, resourceService, preset, vfxPoolService);
    }

    public IViewCatalog Property => _catalog;

    public sealed class ViewCatalog : IViewCatalog
    {
        /// <summary>
        /// May be null: the service can be built without a satchel catalog, and a load that needs
        /// one then throws.
        /// </summary>
        private readonly ISatchelDefinitionCatalog? _satchelCatalog;
        private readonly IResourceService _resources;
        private readonly ViewCatalogPreset _preset;
        private readonly VfxPoolService? _pool;

        public ViewCatalog(ISatchelDefinitionCatalog? satchelCatalog, IResourceService resources, ViewCatalogPreset preset, VfxPoolService? pool)
        {
            _satchelCatalog = satchelCatalog;
            _resources = resources;
            _preset = preset;
            _pool = pool;
        }

        public UiStatusEffectsCatalog? UiStatusEffectsCatalog => _preset.uiStatusEffectsCatalog;

        /// <exception cref="KeyNotFoundException">The catalogs lack the item's view id or shape.</exception>
        public async Task<EquipmentView?> LoadEquipment(EquipmentBlueprint blueprint, CancellationToken token)
        {
            // In an async method this throw does not reach the caller directly; it ends up in the
            // returned task and surfaces at the await in ViewLoader.Fill.
            var catalog = _satchelCatalog ?? throw new InvalidOperationException("Items need a satchel catalog; this one has none.");
            var definition = catalog.GetEquipment(blueprint);
            var equipments = _preset.equipments ?? throw new InvalidOperationException("The view preset has no item catalog.");
            var shapes = _preset.equipmentShapes ?? throw new InvalidOperationException("The view preset has no shape catalog.");
            // All three references are resolved before the first load starts, so an unknown view
            // id or shape fails with no load left running.
            var coreReference = equipments.corePrefab;
            var visualReference = equipments[definition.ViewId];
            var shapeReference = shapes[definition.Shape];

            // The three loads are started together and awaited as one, so the wait is that of the
            // slowest and not the sum.
            var core = _resources.Load(coreReference, token);
            var visual = _resources.Load(visualReference, token);
            var shape = _resources.Load(shapeReference, token);
            await Task.WhenAll(core, visual, shape);
            // The tasks are complete here, so reading Result does not block. Nothing has been
            // instantiated yet, so returning null leaves nothing to clean up.
            if (token.IsCancellationRequested || core.Result is null || visual.Result is null || shape.Result is null)
            {
                return null;
            }

            var made = TemplateInstances.Make(core.Result.SceneObject, coreReference.resourcePath!, null);
            try
            {
                made.Name = definition.Id;
                // Looked up on the new instance and not on the loaded template, because the view
                // must drive the object that is shown.
                var behaviour = made.GetComponent<EquipmentViewBehaviour>()
                    ?? throw new InvalidOperationException($"The core template '{coreReference}' has no item view component.");
                // The visual and the shape hang under the core's own roots. Initialize therefore
                // gets the assembled item, and destroying the core in the catch takes both parts
                // with it.
                TemplateInstances.Make(visual.Result.SceneObject, visualReference.resourcePath!, behaviour.View.VisualRoot);
                TemplateInstances.Make(shape.Result, shapeReference.resourcePath!, behaviour.View.ShapeRoot);
                var view = await behaviour.Initialize(blueprint, catalog, _pool, token);
                if (view.VisualView is { } visualView)
                {
                    // The first drop or pick-up of the battle shows at once, as every later one does.
                    await visualView.PrewarmEffects(token);
                }

                return view;
            }
            catch
            {
                // What a failed set-up leaves behind would stay on screen for good.
                PlayhostObject.Destroy(made);
                // Rethrown so that ViewLoader can report the cause. A cancellation thrown during
                // set-up passes through here as well, after the half-made item is gone.
                throw;
            }
        }

        public async Task<BagCellView?> LoadBagCell(CancellationToken token)
        {
            var loaded = await _resources.Load<BagCellViewBehaviour>(BagCellPath, token);
            if (token.IsCancellationRequested || loaded is null)
            {
                return null;
            }

            // Checked after the load, unlike in LoadEquipment: a cancelled load or a missing
            // template gives null even when there is no catalog.
            var catalog = _satchelCatalog ?? throw new InvalidOperationException("Bag cells need a satchel catalog; this one has none.");
            var made = TemplateInstances.Make(loaded.SceneObject, BagCellPath, null);
            try
            {
                made.Name = "BagCell";
                var behaviour = made.GetComponent<BagCellViewBehaviour>()
                    ?? throw new InvalidOperationException($"The template '{BagCellPath}' has no bag cell component.");
                // The await must stay. Returning the task directly would leave the try block
                // before Initialize had finished, and a later failure would skip the catch and
                // leave the cell in the scene.
                return await behaviour.Initialize(catalog, _pool, token);
            }
            catch
            {
                PlayhostObject.Destroy(made);
                throw;
            }
        }
    }
}

/// <summary>Instances of loaded templates.</summary>
internal static class TemplateInstances
{
    /// <summary>
    /// A template built in code is built afresh, so every part of it is as its builder made it; any other loaded
    /// object is cloned.
    /// </summary>
    public static SceneObject Make(SceneObject loaded, string path, Transform? parent) => Templates.Exists(path)
        ? Templates.Instantiate(path, parent)
        : PlayhostObject.Instantiate(loaded, parent);
}

/// <summary>
/// Starts the view loads of entities and hands back their references at once; a reference is filled when its
/// view is ready. A load that fails is logged once per cause and leaves its reference empty for good.
/// </summary>
public sealed class ViewLoader
{
    private static readonly Trace Trace = Trace.ForType<ViewLoader>();

    private readonly IViewCatalog _catalog;
    private readonly ISatchelDefinitionCatalog? _satchelCatalog;
    /// <summary>
    /// Messages already logged, compared by their full text.
    /// </summary>
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>
    /// Private because the effect database has to be awaited first; Create is the way in.
    /// </summary>
    private ViewLoader(IViewCatalog catalog, EffectDatabase? database, ISatchelDefinitionCatalog? satchelCatalog)
    {
        _catalog = catalog;
        Database = database;
        _satchelCatalog = satchelCatalog;
    }

    /// <summary>Kept loaded for the loader's lifetime.</summary>
    public EffectDatabase? Database { get; }

    /// <param name="satchelCatalog">Names the items in failure reports; optional.</param>
    public static async Task<ViewLoader> Create(IViewCatalog catalog, IResourceService resources, ISatchelDefinitionCatalog? satchelCatalog = null)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(resources);
        // A null database is accepted and stored, so readers of Database must expect it.
        var database = await resources.Load<EffectDatabase>(EffectDatabase.ResourcePath, CancellationToken.None);
        return new ViewLoader(catalog, database, satchelCatalog);
    }

    /// <summary>
    /// The task is dropped on purpose: Fill handles its own failures, apart from running out of
    /// memory. Fill runs in step with the caller until its first unfinished await, so the reference
    /// can already be filled on return.
    /// </summary>
    public EquipmentViewReference Load(Equipment equipment, CancellationToken token)
    {
        var reference = new EquipmentViewReference();
        _ = Fill(reference, equipment.Blueprint, token);
        return reference;
    }

    /// <summary>
    /// Shares Fill with the other item overload through IEquipmentViewReference; only the type of
    /// reference differs.
    /// </summary>
    public BattleEquipmentViewReference Load(BattleEquipment equipment, CancellationToken token)
    {
        var reference = new BattleEquipmentViewReference();
        _ = Fill(reference, equipment.Blueprint, token);
        return reference;
    }

    public BagCellViewReference LoadBagCell(CancellationToken token)
    {
        var reference = new BagCellViewReference();
        _ = Fill(reference, token);
        return reference;
    }

    /// <summary>
    /// Loads the same cell template as LoadBagCell, into the battle's own reference type.
    /// </summary>
    public BattleBagCellViewReference LoadBattleBagCell(CancellationToken token)
    {
        var reference = new BattleBagCellViewReference();
        _ = Fill(reference, token);
        return reference;
    }

    private async Task Fill(IEquipmentViewReference reference, EquipmentBlueprint blueprint, CancellationToken token)
    {
        try
        {
            var view = await _catalog.LoadEquipment(blueprint, token);
            if (view is null)
            {
                return;
            }

            // The entity may have gone while the view was loading. No one else holds the view at
            // this point, so it is destroyed here or it would stay in the scene. No await lies
            // between this check and the assignment below.
            if (reference.IsReleased)
            {
                view.Destroy();
                return;
            }

            reference.View = view;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Once the token is cancelled an exception is an expected end of the load, so it is
            // not logged.
            if (!token.IsCancellationRequested)
            {
                Report(DescribeItem(blueprint), e);
            }
        }
    }

    /// <summary>
    /// The bag cell counterpart of the item Fill, with the same handling of release and
    /// cancellation.
    /// </summary>
    private async Task Fill(IBagCellViewReference reference, CancellationToken token)
    {
        try
        {
            var view = await _catalog.LoadBagCell(token);
            if (view is null)
            {
                return;
            }

            if (reference.IsReleased)
            {
                view.Destroy();
                return;
            }

            reference.View = view;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!token.IsCancellationRequested)
            {
                Report("bag cell", e);
            }
        }
    }

    /// <summary>
    /// Runs inside Fill's catch, so it must not throw itself: the exception would end in a task
    /// that no one awaits and the report would be lost. The lookup can fail for the very reason the
    /// load did, such as an unknown blueprint, and the plain blueprint text then serves.
    /// </summary>
    private string DescribeItem(EquipmentBlueprint blueprint)
    {
        if (_satchelCatalog is null)
        {
            return "item " + blueprint;
        }

        try
        {
            var definition = _satchelCatalog.GetEquipment(blueprint);
            return $"item '{definition.Id}' (view id '{definition.ViewId}', shape {definition.Shape})";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "item " + blueprint;
        }
    }

    /// <summary>
    /// Add returns false for a text already in the set. Ten entities of one item that fail with the
    /// same message give one log line; a different message for that item gives a second.
    /// </summary>
    private void Report(string what, Exception e)
    {
        var message = "No view for " + what + ": " + e.Message;
        if (_reported.Add(message))
        {
            Trace.Error(message);
        }
    }
}
