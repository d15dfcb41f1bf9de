/*
 * Compares the cost of a frame of a long scrolling list with that of plain quads in equal number.
 * Run makes the window, has Driver.Open build the screen over the Catalogued items, then times two
 * spans a round: the screen first, then bare quads, their number taken from the span just
 * measured. Driver.Frame is the callback handed over for both, and host.Bare, set by Run, decides
 * whether it moves the list. Open must come before Describe and Measure, which use the view it
 * stores. Results are gathered in two lists and printed after the last round.
 */
using System.Diagnostics;
using System.Globalization;
using Playhost;
using Playhost.Desktop;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TQ.Common.Playhost;
using Vantor.Context.Model;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Screens.Content;
using Vantor.Screens.Satchel;
using Vantor.Services;

namespace Bench.WindowHost;

/// <summary>
/// The collection screen's equipment tab as the game draws it, with every equipment item of the sample catalog in
/// its list, scrolled from end to end and back each frame. Frame times (p50, p99), draw calls and quads per frame,
/// and managed bytes per frame, beside a bare sprite-batch loop drawing as many quads in the same window, in
/// interleaved rounds.
/// </summary>
public static class CollectionFrameBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private static int Rounds => Smoke.Rounds(3);
    private static int WarmFrames => Smoke.WarmFrames(600);

    // One pass from the top to the bottom of the list takes this many frames; then it goes back.
    private const int FramesPerPass = 240;

    public static int Run(string[] args)
    {
        // The first argument is the length of a span in seconds, parsed with the invariant culture
        // so that 0.5 reads the same on any machine; a missing or unparsable value gives 4. The
        // second is the screenshot's path, and without it no picture is saved.
        var seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 4;
        var screenshot = args.Length > 1 ? args[1] : null;
        using var host = new FrameHost();
        host.RunOneFrame();
        var run = new Driver(host);
        run.Open();
        var driver = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") ?? "default";
        Console.WriteLine(FormattableString.Invariant(
            $"video driver: {driver}; GL: {host.GraphicsDevice.Adapter.Description}; {Environment.ProcessorCount} cores; LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}"));
        Console.WriteLine(run.Describe());

        var collection = new List<QuadFrameSample>();
        var bare = new List<QuadFrameSample>();
        for (var round = 0; round < Rounds; round++)
        {
            host.Bare = false;
            collection.Add(run.Measure(seconds));
            // The bare span needs this round's average quad count, rounded to a whole number
            // (812.4 becomes 812), so the screen has to be measured first. Bare goes back to false
            // afterwards, which also leaves the collection showing for the screenshot.
            host.Quads = (int)Math.Round(collection[^1].QuadsPerFrame);
            host.Bare = true;
            bare.Add(run.Measure(seconds));
            host.Bare = false;
        }

        if (screenshot is not null)
        {
            host.RunOneFrame();
            host.SaveFrame(screenshot);
        }

        Console.WriteLine("| Frame | p50 ms | p99 ms | fps at p50 | draw calls/frame | quads/frame | B/frame |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        for (var round = 0; round < Rounds; round++)
        {
            Console.WriteLine(collection[round].Row("collection frame, round " + (round + 1)));
            Console.WriteLine(bare[round].Row("bare quads, round " + (round + 1)));
        }

        Application.Quit();
        host.RunOneFrame();
        return 0;
    }

    /// <summary>Opens the collection's template over the catalog's items and scrolls its equipment list.</summary>
    private sealed class Driver(FrameHost host)
    {
        private SatchelCollectionView _view = null!;
        private int _items;
        /// <summary>
        /// Counts collection frames and is not reset between rounds: bare frames leave it alone, so
        /// the next round scrolls on from where the last one stopped.
        /// </summary>
        private long _frame;

        public void Open()
        {
            FrameSynchronizationContext.Install();
            TextResources.Register(typeof(Vantor.Content.SampleCatalog).Assembly);
            var catalog = (SatchelDefinitionCatalog)Vantor.Content.SampleCatalog.Load();
            Vantor.Game.GameArt.Register(catalog);
            CollectionViews.RegisterTemplates();
            var screen = Templates.Instantiate(CollectionViews.CollectionAddress);
            var model = screen.GetComponent<ViewModel>()!;
            model.GetString(NameId.Intern("screen/selected-tab"), required: true)!.Value = SatchelCollectionView.EquipmentTab;
            var items = new Catalogued(catalog);
            _items = items.GetEquipments().Count;
            _ = new EquipmentCollectionPresenter(model, items, new NoScenarios(), null);
            // Ten frames pass before the view is stored and Describe can count its rows, so the
            // printed row count belongs to a screen that has already run for a while.
            for (var i = 0; i < 10; i++)
            {
                host.RunOneFrame();
            }

            _view = screen.GetComponent<SatchelCollectionView>()!;
        }

        public string Describe() => FormattableString.Invariant(
            $"equipment tab: {_items} items of the sample catalog, {_view.Equipments!.Content.ChildCount} rows made, one end-to-end pass every {FramesPerPass} frames");

        public QuadFrameSample Measure(double seconds) => host.Measure(seconds, WarmFrames, Frame);

        private void Frame()
        {
            if (!host.Bare)
            {
                // A triangle wave: top to bottom, then back.
                var phase = (float)(_frame++ % (2 * FramesPerPass)) / FramesPerPass;
                // With 240 frames a pass, phase runs from 0 to just under 2. Frame 0 gives
                // position 1 (the top), frame 120 gives 0.5, frame 240 gives 0 (the bottom) and
                // frame 360 is back at 0.5. Both branches give 0 at phase 1, so the list turns
                // without a jump.
                _view.Equipments!.Scroll.VerticalNormalizedPosition = phase <= 1 ? 1 - phase : phase - 1;
            }

            host.RunOneFrame();
        }
    }

    /// <summary>Every equipment item of the catalog as a collection entry nobody owns yet.</summary>
    private sealed class Catalogued : ICollectionModel
    {
        private readonly List<EquipmentData> _equipments = [];

        public Catalogued(SatchelDefinitionCatalog catalog)
        {
            catalog.GetRegistry(out QorPlay.Catalog.Registry<EquipmentBlueprint> registry);
            foreach (var definition in catalog.GetDefinitions().EquipmentDefinitionItems)
            {
                // A definition whose id has no blueprint in the registry is left out, so the item
                // count Describe prints can be lower than the number of definitions.
                if (registry.TryGetBlueprint(definition.Id, out var blueprint))
                {
                    _equipments.Add(new EquipmentData(blueprint, definition, null, "tavern", 1, [blueprint]));
                }
            }
        }

        public IReadOnlyList<EquipmentData> GetEquipments() => _equipments;

        public IReadOnlyList<CharacterData> GetCharacters() => [];

        public List<EquipmentData> GetCharacterEquipments(string characterId) => [];

        public EquipmentData GetEquipmentById(string id) => default;

        public CharacterData GetCharacterById(string id) => default;
    }

    /// <summary>
    /// Hands a scenario straight back in a finished task, so a caller that awaits it goes on at
    /// once with nothing having run.
    /// </summary>
    private sealed class NoScenarios : IScenarioService
    {
        public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario => Task.FromResult(scenario);

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => false;
    }

    private sealed class FrameHost() : BareQuadsHost("collection frame", Width, Height);
}
