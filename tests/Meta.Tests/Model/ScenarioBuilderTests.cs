using System.Reflection;
using Deduz;
using Meta.Tests.Startup;
using TestSupport;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Services;

namespace Meta.Tests.Model;

/// <summary>
/// The scenes' registrations against a kernel of stand-in values, each a distinct object: which record each handler
/// serves, in which order, and which of the kernel's values each handler was given.
/// </summary>
[Collection(ClientLogCollection.Name)]
public sealed class ScenarioBuilderTests : IDisposable
{
    // The lobby's rows in registration order: record, handler, the kernel values its constructor takes.
    private static readonly (Type Scenario, Type Handler, string[] Values)[] LobbyRows =
    [
        (typeof(SquadInvitationScenario), typeof(SquadInvitationHandler), ["squadService", "publicProfileService", "gameEventsModel", "metaBusynessModel"]),
        (typeof(SquadInvitationRecallScenario), typeof(SquadInvitationRecallHandler), ["squadService", "metaBusynessModel"]),
        (typeof(SquadInvitationResolutionScenario), typeof(SquadInvitationResolutionHandler), ["popupService", "screenService", "publicProfileService"]),
        (typeof(SquadMemberKickScenario), typeof(SquadMemberKickHandler), ["squadService", "popupService", "metaBusynessModel"]),
        (typeof(SquadSetReadyFlagScenario), typeof(SquadSetReadyFlagHandler), ["squadService", "metaBusynessModel"]),
        (typeof(SquadLeaveScenario), typeof(SquadLeaveHandler), ["squadService", "metaBusynessModel"]),
        (typeof(SquadStartBattleScenario), typeof(SquadStartBattleHandler), ["squadService", "metaBusynessModel"]),
        (typeof(SquadLeadershipResolutionScenario), typeof(SquadLeadershipResolutionHandler), ["playerModel", "squadService", "publicProfileService"]),
    ];

    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void The_lobby_registers_its_handlers_in_order_each_with_its_values_inside_one_scope()
    {
        var values = LobbyValues();
        var builder = new RecordingBuilder();

        var scope = MetaScenarioBuilder.BuildMetaScenarios(builder, Kernel(values));

        Assert.Equal(["enter", .. LobbyRows.Select(static r => r.Scenario.Name)], builder.Calls);
        Assert.Same(builder.Scopes[0], scope);
        for (var i = 0; i < LobbyRows.Length; i++)
        {
            var (scenario, handler, expected) = LobbyRows[i];
            var made = builder.Handlers[i];
            Assert.IsType(handler, made);
            var fields = made.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Assert.True(expected.Select(static v => "_" + v).SequenceEqual(fields.Select(static f => f.Name)), handler.Name + ": " + string.Join(", ", fields.Select(static f => f.Name)));
            foreach (var field in fields)
            {
                Assert.True(ReferenceEquals(values[field.Name[1..]], field.GetValue(made)), handler.Name + " was given another " + field.Name);
            }
        }
    }

    public static TheoryData<string, string> LobbyValueNames => new()
    {
        // The value left out, and what the kernel says of it.
        { "playerModel", "Property of type Vantor.Model.IPlayerModel not found" },
        { "gameEventsModel", "Property of type Vantor.Services.IGameEventsModel not found" },
        { "metaBusynessModel", "Property of type Vantor.Model.MetaBusynessModel not found" },
        { "popupService", "Storey of type Vantor.Services.IPopupService not found" },
        { "screenService", "Storey of type Vantor.Services.IScreenService not found" },
        { "publicProfileService", "Storey of type Vantor.Services.IPublicProfileService not found" },
        { "squadService", "Storey of type Vantor.Services.ISquadService not found" },
    };

    [Theory]
    [MemberData(nameof(LobbyValueNames))]
    public void A_kernel_lacking_one_value_fails_the_lobby_with_its_message_and_registers_nothing(string missing, string message)
    {
        var values = LobbyValues();
        Assert.True(values.Remove(missing), missing);
        var builder = new RecordingBuilder();

        var failure = Assert.Throws<InvalidOperationException>(() => MetaScenarioBuilder.BuildMetaScenarios(builder, Kernel(values)));

        Assert.Equal(message, failure.Message);
        Assert.Empty(builder.Calls);
    }

    [Fact]
    public void Once_the_lobby_scope_is_released_no_record_of_it_finds_a_handler_and_the_next_scene_may_register_its_own()
    {
        var service = new ScenarioService();
        var scope = MetaScenarioBuilder.BuildMetaScenarios(service, Kernel(LobbyValues()));
        foreach (var row in LobbyRows)
        {
            Assert.True(Contains(service, row.Scenario), row.Scenario.Name);
        }

        scope.Dispose();

        foreach (var row in LobbyRows)
        {
            Assert.False(Contains(service, row.Scenario), row.Scenario.Name);
            var record = Activator.CreateInstance(row.Scenario)!;
            var run = typeof(IScenarioService).GetMethod(nameof(IScenarioService.RunScenario))!.MakeGenericMethod(row.Scenario);
            var task = (Task)run.Invoke(service, [record, CancellationToken.None])!;
            Assert.True(task.IsCompletedSuccessfully, row.Scenario.Name);
            Assert.Contains(_log.Errors, e => e.Contains("Handler not found for scenario " + row.Scenario.FullName, StringComparison.Ordinal));
        }

        // A second build in the same service is accepted: nothing of the first is left.
        using var again = MetaScenarioBuilder.BuildMetaScenarios(service, Kernel(LobbyValues()));
        Assert.True(Contains(service, typeof(SquadStartBattleScenario)));
    }

    private static bool Contains(ScenarioService service, Type scenario) =>
        (bool)typeof(ScenarioService).GetMethod(nameof(ScenarioService.ContainsHandler))!.MakeGenericMethod(scenario)
            .Invoke(service, [Activator.CreateInstance(scenario)])!;

    /// <summary>Each lobby value by the name the registrations give it; every one a distinct object.</summary>
    private static Dictionary<string, object> LobbyValues() => new()
    {
        ["playerModel"] = new StubPlayerModel(),
        ["gameEventsModel"] = Stand<IGameEventsModel>(),
        ["metaBusynessModel"] = new MetaBusynessModel(),
        ["popupService"] = Stand<IPopupService>(),
        ["screenService"] = Stand<IScreenService>(),
        ["publicProfileService"] = Stand<IPublicProfileService>(),
        ["squadService"] = Stand<ISquadService>(),
    };

    /// <summary>A kernel offering models as properties of storeys of their own and services as storeys.</summary>
    private static IKernel Kernel(Dictionary<string, object> values)
    {
        var storeys = new List<IStorey>();
        foreach (var (name, value) in values)
        {
            storeys.Add(name.EndsWith("Model", StringComparison.Ordinal) ? Offering(value) : (IStorey)value);
        }

        return new Stack(storeys);
    }

    private static IStorey Offering(object value) => value switch
    {
        IPlayerModel player => new Offers<IPlayerModel>(player),
        IGameEventsModel events => new Offers<IGameEventsModel>(events),
        MetaBusynessModel busy => new Offers<MetaBusynessModel>(busy),
        _ => throw new ArgumentException("No property for " + value.GetType().Name, nameof(value)),
    };

    /// <summary>An object of the interface that is also a storey; any call on the interface fails.</summary>
    private static T Stand<T>() => (T)DispatchProxy.Create(typeof(T), typeof(StandIn));

    public class StandIn : DispatchProxy, IStorey
    {
        public Task Mount(IKernel kernel, CancellationToken token) => Task.CompletedTask;

        public void Unmount()
        {
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            throw new NotSupportedException("A stand-in was called: " + targetMethod?.Name);
    }

    private sealed class Offers<T>(T value) : IStorey, IPropertyOwner<T>
    {
        public T Property => value;

        public Task Mount(IKernel kernel, CancellationToken token) => Task.CompletedTask;

        public void Unmount()
        {
        }
    }

    private sealed class Stack(IReadOnlyList<IStorey> storeys) : IKernel
    {
        public IReadOnlyList<IStorey> Storeys => storeys;

        public Task WaitMountQueue(CancellationToken token) => Task.CompletedTask;

        public Task Push(IStorey storey, CancellationToken token) => throw new NotSupportedException();

        public IDisposable GrabScope() => throw new NotSupportedException();
    }

    /// <summary>Every scope entered ("enter") and record type registered, in order, with the handlers.</summary>
    private sealed class RecordingBuilder : IScenarioBuilder
    {
        public List<string> Calls { get; } = [];

        public List<object> Handlers { get; } = [];

        public List<IDisposable> Scopes { get; } = [];

        public IDisposable EnterScope()
        {
            Calls.Add("enter");
            var scope = new Unsubscribing(static () => { });
            Scopes.Add(scope);
            return scope;
        }

        public void Add<TScenario>(IScenarioHandler<TScenario> handler) where TScenario : IScenario
        {
            Calls.Add(typeof(TScenario).Name);
            Handlers.Add(handler);
        }
    }
}
