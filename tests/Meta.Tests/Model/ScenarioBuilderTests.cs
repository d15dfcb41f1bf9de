using System.Reflection;
using System.Runtime.CompilerServices;
using Deduz;
using Meta.Tests.Startup;
using TestSupport;
using Vantor;
using Vantor.Context.Model.Scenario;
using Vantor.Context.Model.Scenario.Satchel;
using Vantor.Meta.Scenario;
using Vantor.Meta.Scenario.Satchel;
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
        (typeof(PersonalizationScenario), typeof(PersonalizationScenarioHandler), ["playerModel", "screenService", "popupService"]),
        (typeof(OnboardingTapToContinueScenario), typeof(OnboardingTapToContinueHandler), ["playerModel", "popupService"]),
        (typeof(ResolveProfileConflictScenario), typeof(ResolveProfileConflictHandler), ["socialService", "conflictModel", "screenService", "metaBusynessModel"]),
        (typeof(ReloadGameScenario), typeof(ReloadGameScenarioHandler), ["applicationService"]),
        (typeof(AddFriendScenario), typeof(AddFriendHandler), ["metaBusynessModel", "friendRequestsModel", "friendsModel", "popupService"]),
        (typeof(DeleteFriendScenario), typeof(DeleteFriendHandler), ["popupService", "friendsModel", "metaBusynessModel"]),
        (typeof(DiscardAllFriendRequestsScenario), typeof(DiscardAllFriendRequestsHandler), ["popupService", "friendRequestsModel", "metaBusynessModel"]),
        (typeof(SquadInvitationScenario), typeof(SquadInvitationHandler), ["squadService", "publicProfileService", "gameEventsModel", "metaBusynessModel"]),
        (typeof(SquadInvitationRecallScenario), typeof(SquadInvitationRecallHandler), ["squadService", "metaBusynessModel"]),
        (typeof(SquadInvitationResolutionScenario), typeof(SquadInvitationResolutionHandler), ["popupService", "screenService", "publicProfileService"]),
        (typeof(SquadMemberKickScenario), typeof(SquadMemberKickHandler), ["squadService", "popupService", "metaBusynessModel"]),
        (typeof(SquadSetReadyFlagScenario), typeof(SquadSetReadyFlagHandler), ["squadService", "metaBusynessModel"]),
        (typeof(SquadLeaveScenario), typeof(SquadLeaveHandler), ["squadService", "metaBusynessModel"]),
        (typeof(SquadStartBattleScenario), typeof(SquadStartBattleHandler), ["squadService", "metaBusynessModel"]),
        (typeof(SquadLeadershipResolutionScenario), typeof(SquadLeadershipResolutionHandler), ["playerModel", "squadService", "publicProfileService"]),
        (typeof(ShowProfileScenario), typeof(ShowProfileHandler), ["screenService"]),
        (typeof(ShowSessionKnockedOutAttentionScenario), typeof(ShowSessionKnockedOutAttentionHandler), ["applicationService", "popupService"]),
        (typeof(ChangeAvatarScenario), typeof(ChangeAvatarScenarioHandler), ["avatarService", "inventoryModel", "popupService"]),
        (typeof(ShowNewTavernScenario), typeof(ShowNewTavernHandler), ["screenService", "progressionModel"]),
        (typeof(ShowEquipmentInfoScenario), typeof(ShowEquipmentInfoHandler), ["popupService", "playerModel"]),
        (typeof(ShowCharacterInfoScenario), typeof(ShowCharacterInfoHandler), ["popupService", "playerModel", "collectionModel", "scenarioService"]),
        (typeof(ShowSettingsPopupScenario), typeof(ShowSettingsPopupHandler),
            ["playerModel", "soundService", "zendeskService", "popupService", "hapticService", "zunoWrapper", "timeService", "didomiWrapper", "deletionModel"]),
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
            Assert.True(expected.Length == fields.Length, handler.Name + ": " + string.Join(", ", fields.Select(static f => f.Name)));
            for (var k = 0; k < fields.Length; k++)
            {
                Assert.True(ReferenceEquals(values[expected[k]], fields[k].GetValue(made)), handler.Name + " was not given the " + expected[k] + " as its " + fields[k].Name);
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
        { "friendsModel", "Property of type Vantor.Model.IFriendsModel not found" },
        { "friendRequestsModel", "Property of type Vantor.Model.IFriendRequestsModel not found" },
        { "squadService", "Storey of type Vantor.Services.ISquadService not found" },
        { "socialService", "Storey of type Vantor.Services.ISocialService not found" },
        { "applicationService", "Storey of type Vantor.ApplicationService not found" },
        { "avatarService", "Storey of type Vantor.Services.AvatarService not found" },
        { "metaModels", "Storey of type Vantor.Services.IMetaModels not found" },
        { "conflictModel", "Property of type Vantor.Model.ProfileConflictModel not found" },
        { "inventoryModel", "Property of type Vantor.Model.IInventoryModel not found" },
        { "collectionModel", "Property of type Vantor.Context.Model.ICollectionModel not found" },
        { "didomiWrapper", "Property of type Vantor.Services.DidomiWrapper not found" },
        { "zunoWrapper", "Property of type Vantor.Services.ZunoWrapper not found" },
        { "deletionModel", "Property of type Vantor.Model.ProfileDeletionModel not found" },
        { "scenarioService", "Storey of type Vantor.Services.IScenarioService not found" },
        { "zendeskService", "Storey of type Vantor.Services.ZendeskService not found" },
        { "timeService", "Storey of type Vantor.Services.ITimeService not found" },
        { "soundService", "Storey of type Vantor.Services.SoundService not found" },
        { "hapticService", "Storey of type Vantor.Services.HapticService not found" },
        { "progressionModel", "Property of type Vantor.Model.IProgressionModel not found" },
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

    [Fact]
    public void The_knock_out_notice_is_the_lobby_handler_in_the_lobby_and_matchmaking_and_the_in_battle_one_in_a_battle()
    {
        var service = new ScenarioService();
        var values = LobbyValues();
        var kernel = Kernel(values);
        var scenes = new (string Scene, Func<IScenarioBuilder, IKernel, IDisposable> Build, Type Handler)[]
        {
            ("lobby", MetaScenarioBuilder.BuildMetaScenarios, typeof(ShowSessionKnockedOutAttentionHandler)),
            ("matchmaking", MatchmakingScenarioBuilder.BuildMatchmakingScenarios, typeof(ShowSessionKnockedOutAttentionHandler)),
            ("battle", BattleScenarioBuilder.BuildBattleScenarios, typeof(ShowSessionKnockedOutAttentionInBattleHandler)),
            ("lobby again", MetaScenarioBuilder.BuildMetaScenarios, typeof(ShowSessionKnockedOutAttentionHandler)),
        };

        // One scene after the other in the one scenario service, each scope released before the next scene builds.
        foreach (var (scene, build, handler) in scenes)
        {
            var builder = new Forwarding(service);
            using (build(builder, kernel))
            {
                var knockOut = builder.Handlers.Single(static h => h is IScenarioHandler<ShowSessionKnockedOutAttentionScenario>);
                Assert.True(handler == knockOut.GetType(), scene);
                Assert.True(Contains(service, typeof(ShowSessionKnockedOutAttentionScenario)), scene);
                var fields = knockOut.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                Assert.Equal([values["applicationService"], values["popupService"]], fields.Select(f => f.GetValue(knockOut)));
                if (scene is "matchmaking" or "battle")
                {
                    Assert.Single(builder.Handlers);
                }
            }

            Assert.False(Contains(service, typeof(ShowSessionKnockedOutAttentionScenario)), scene);
        }

        // Scenes that overlap would register the notice twice, which the service refuses.
        using var lobby = MetaScenarioBuilder.BuildMetaScenarios(service, kernel);
        Assert.Throws<ArgumentException>(() => BattleScenarioBuilder.BuildBattleScenarios(service, kernel));
    }

    public static TheoryData<string, string> SceneValueNames => new()
    {
        { "popupService", "Storey of type Vantor.Services.IPopupService not found" },
        { "applicationService", "Storey of type Vantor.ApplicationService not found" },
    };

    [Theory]
    [MemberData(nameof(SceneValueNames))]
    public void The_matchmaking_and_battle_scenes_lacking_a_value_fail_and_register_nothing(string missing, string message)
    {
        var values = LobbyValues();
        values.Remove(missing);
        foreach (var build in new Func<IScenarioBuilder, IKernel, IDisposable>[]
            { MatchmakingScenarioBuilder.BuildMatchmakingScenarios, BattleScenarioBuilder.BuildBattleScenarios })
        {
            var builder = new RecordingBuilder();
            Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => build(builder, Kernel(values))).Message);
            Assert.Empty(builder.Calls);
        }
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
        ["friendsModel"] = Stand<IFriendsModel>(),
        ["friendRequestsModel"] = Stand<IFriendRequestsModel>(),
        ["popupService"] = Stand<IPopupService>(),
        ["screenService"] = Stand<IScreenService>(),
        ["publicProfileService"] = Stand<IPublicProfileService>(),
        ["squadService"] = Stand<ISquadService>(),
        ["socialService"] = Stand<ISocialService>(),
        ["applicationService"] = Bare<ApplicationService>(),
        ["avatarService"] = Bare<AvatarService>(),
        ["metaModels"] = new InventoryOnly(null!, null),
        ["conflictModel"] = Bare<ProfileConflictModel>(),
        ["inventoryModel"] = Stand<IInventoryModel>(),
        ["collectionModel"] = Stand<Vantor.Context.Model.ICollectionModel>(),
        ["didomiWrapper"] = Bare<DidomiWrapper>(),
        ["zunoWrapper"] = Bare<ZunoWrapper>(),
        ["deletionModel"] = Bare<ProfileDeletionModel>(),
        ["scenarioService"] = Stand<IScenarioService>(),
        ["zendeskService"] = Bare<ZendeskService>(),
        ["timeService"] = Stand<ITimeService>(),
        ["soundService"] = Bare<SoundService>(),
        ["hapticService"] = Bare<HapticService>(),
        ["progressionModel"] = Stand<IProgressionModel>(),
    };

    /// <summary>
    /// A kernel offering the player, events and busy models and the friend models as properties of storeys of their
    /// own, the meta models through the meta models storey, and services as storeys.
    /// </summary>
    private static IKernel Kernel(Dictionary<string, object> values)
    {
        var storeys = new List<IStorey>();
        foreach (var (name, value) in values)
        {
            switch (value)
            {
                case IMetaModels:
                    // The storey offers only the models the case keeps.
                    var conflict = values.GetValueOrDefault("conflictModel") as ProfileConflictModel;
                    var inventory = values.GetValueOrDefault("inventoryModel") as IInventoryModel;
                    var progression = values.GetValueOrDefault("progressionModel") as IProgressionModel;
                    storeys.Add(conflict is null ? new InventoryOnly(inventory!, progression)
                        : inventory is null ? new ConflictOnly(conflict, progression) : new MetaModels(conflict, inventory, progression));
                    break;
                case ProfileConflictModel or IInventoryModel or IProgressionModel:
                    break;
                case Vantor.Context.Model.ICollectionModel collection:
                    storeys.Add(new Offers<Vantor.Context.Model.ICollectionModel>(collection));
                    break;
                case DidomiWrapper didomi:
                    storeys.Add(new Offers<DidomiWrapper>(didomi));
                    break;
                case ZunoWrapper zuno:
                    storeys.Add(new Offers<ZunoWrapper>(zuno));
                    break;
                case ProfileDeletionModel deletion:
                    storeys.Add(new Offers<ProfileDeletionModel>(deletion));
                    break;
                case IPlayerModel player:
                    storeys.Add(new Offers<IPlayerModel>(player));
                    break;
                case IGameEventsModel events:
                    storeys.Add(new Offers<IGameEventsModel>(events));
                    break;
                case MetaBusynessModel busy:
                    storeys.Add(new Offers<MetaBusynessModel>(busy));
                    break;
                case IFriendsModel friends:
                    storeys.Add(new Offers<IFriendsModel>(friends));
                    break;
                case IFriendRequestsModel requests:
                    storeys.Add(new Offers<IFriendRequestsModel>(requests));
                    break;
                default:
                    storeys.Add((IStorey)value);
                    break;
            }
        }

        return new Stack(storeys);
    }

    /// <summary>An object of the class whose constructor never ran: only its identity is looked at.</summary>
    private static T Bare<T>() => (T)RuntimeHelpers.GetUninitializedObject(typeof(T));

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

    private class InventoryOnly(IInventoryModel inventory, IProgressionModel? progression) : IStorey, IMetaModels, IPropertyOwner<IInventoryModel>,
        IPropertyOwner<IProgressionModel>
    {
        // A progression model the case leaves out fails as the kernel fails a missing property.
        IProgressionModel IPropertyOwner<IProgressionModel>.Property =>
            progression ?? throw new InvalidOperationException("Property of type Vantor.Model.IProgressionModel not found");

        public IProgressionModel Progression => throw new NotSupportedException();

        public Vantor.Context.Model.ICollectionModel Collection => throw new NotSupportedException();

        IInventoryModel IPropertyOwner<IInventoryModel>.Property => inventory;

        public Task Mount(IKernel kernel, CancellationToken token) => Task.CompletedTask;

        public void Unmount()
        {
        }
    }

    private sealed class MetaModels(ProfileConflictModel conflict, IInventoryModel inventory, IProgressionModel? progression)
        : InventoryOnly(inventory, progression), IPropertyOwner<ProfileConflictModel>
    {
        ProfileConflictModel IPropertyOwner<ProfileConflictModel>.Property => conflict;
    }

    private sealed class ConflictOnly(ProfileConflictModel conflict, IProgressionModel? progression) : IStorey, IMetaModels, IPropertyOwner<ProfileConflictModel>,
        IPropertyOwner<IProgressionModel>
    {
        IProgressionModel IPropertyOwner<IProgressionModel>.Property =>
            progression ?? throw new InvalidOperationException("Property of type Vantor.Model.IProgressionModel not found");

        public IProgressionModel Progression => throw new NotSupportedException();

        public Vantor.Context.Model.ICollectionModel Collection => throw new NotSupportedException();

        ProfileConflictModel IPropertyOwner<ProfileConflictModel>.Property => conflict;

        public Task Mount(IKernel kernel, CancellationToken token) => Task.CompletedTask;

        public void Unmount()
        {
        }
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

    /// <summary>Registers into the scenario service and keeps the handlers, in order.</summary>
    private sealed class Forwarding(ScenarioService service) : IScenarioBuilder
    {
        public List<object> Handlers { get; } = [];

        public IDisposable EnterScope() => service.EnterScope();

        public void Add<TScenario>(IScenarioHandler<TScenario> handler) where TScenario : IScenario
        {
            Handlers.Add(handler);
            service.Add(handler);
        }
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
