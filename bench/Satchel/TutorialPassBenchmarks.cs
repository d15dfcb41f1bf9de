/*
 * Compares a pass over the tutorial's steps with a full tick of the match it runs beside. Setup
 * starts a match filled up with bots, builds the onboarding loop on its state, moves the step
 * counter to 99 and alternates 64 script passes with battle steps. Both measured methods share
 * that match, and the packing timer is renewed after each battle step to keep the phase.
 */
using BenchmarkDotNet.Attributes;
using Lattix;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Scripting;
using Vantor.Battle;
using Vantor.Battle.Onboarding;
using Vantor.Content;
using Vantor.Foundation.Satchel;
using Vantor.Presentation.Components;
using Vantor.Server.Hosting;
using Vantor.Services;

namespace Bench.Satchel;

/// <summary>
/// One pass of the sample tutorial's step list during packing, with every step waiting (the counter past them all),
/// beside one whole battle tick of the same two-player match: the cost a tutorial adds to each tick.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class TutorialPassBenchmarks
{
    /// <summary>
    /// Both the loop count and OperationsPerInvoke, so the result is per pass.
    /// </summary>
    private const int Passes = 256;

    private HeadlessDriver _driver = null!;
    private OnboardingLoop _tutorial = null!;
    private Evaluator _evaluator = null!;

    [GlobalSetup]
    public void Setup()
    {
        TextResources.Register(typeof(SampleCatalog).Assembly);
        var script = TextResources.Load(LocalBattleBootstrap.OnboardingPathPrefix + "first_battle.json")
            ?? throw new InvalidOperationException("The sample tutorial script is missing");
        var catalog = SampleCatalog.Load();
        _driver = new HeadlessDriver(catalog, new HeadlessOptions { BattleModeId = "satchel-duel", MatchSeed = 7, FillUpWithBots = true });
        _driver.Run(70);
        var model = new SceneObject("tutorial").AddComponent<ViewModel>();
        model.Table = Vantor.Battle.Content.BattleContent.Properties((OnboardingLoop.MentorHintKey, PropertyType.String));
        var overlay = new SceneObject("overlay").AddComponent<OnboardingOverlay>();
        var service = new BattleOnboardingService(overlay, new KeyTableLocalization(new Dictionary<string, string>()));
        _tutorial = new OnboardingLoop(_driver.State, new Config(script), model, service);
        _evaluator = _tutorial.Evaluator;
        // Has to come before the first pass, which could otherwise carry out a step instead of
        // finding them all waiting.
        _evaluator.Evaluate(Parse("""["set", "step", 99]"""));
        Hold();
        for (var i = 0; i < 64; i++)
        {
            _tutorial.Sequence.Run(_evaluator);
            _driver.Step();
            Hold();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The tutorial was built on the driver's state, so it is disposed first.
        _tutorial.Dispose();
        _driver.Dispose();
    }

    /// <summary>
    /// One step per invocation, so the figure is per tick and can be set against a single script
    /// pass.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void BattleTick()
    {
        _driver.Step();
        Hold();
    }

    /// <summary>
    /// The battle is not stepped between passes, so no battle work enters the figure.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Passes)]
    public void ScriptPass()
    {
        for (var i = 0; i < Passes; i++)
        {
            _tutorial.Sequence.Run(_evaluator);
        }
    }

    // The packing goes on for the whole run.
    private void Hold() => _driver.World.AddComponent(_driver.State.BattleEntity, new RoundPackingTimer { Value = 30 });

    private static Node Parse(string json)
    {
        ReactiveBindings.Scripting.Json.JsonExtensions.Parse(json, out Node node);
        return node;
    }

    /// <summary>
    /// Supplies just the script text; there is no scene view model, and every point name maps to
    /// the zero position.
    /// </summary>
    private sealed class Config(string script) : IScriptConfig
    {
        public IViewModel? SceneViewModel => null;

        public string Script => script;

        public Vector3 GetPosition(string pointName) => Vector3.Zero;
    }
}
