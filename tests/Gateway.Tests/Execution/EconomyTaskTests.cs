/*
 * Runs shop and daily deal commands through an in-process engine and checks when their tasks fall
 * due. Time moves only through the argument given to Run, and a due task is handled within the
 * next command that runs after its hour. All calls in a test share _state and _repository, so each
 * command builds on the ones before it.
 */
using Backend.Tests.Support;
using Vantor.Gateway.Execution;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Shop;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Session;
using Veltrix.Lua;
using Veltrix.Sandbox;

namespace Gateway.Tests.Execution;

/// <summary>The economy's tasks through the command engine in process, falling due under a fixed clock and time zone.</summary>
public sealed class EconomyTaskTests
{
    /// <summary>
    /// Midday leaves twelve hours to the next UTC midnight, so eleven hours later is still too
    /// early and thirteen is past it.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc);
    private static readonly PlayerId Player = new("3f2a6c1e-0000-4000-8000-0000000000e7");

    private readonly InMemoryPlayerRepository _repository = new();
    private readonly Engine _engine;
    private readonly PlayerState _state = new(new PeerPlayerSession(Player));

    public EconomyTaskTests()
    {
        _repository.Put(Player, PlayerDataVersion.Initial, PlayerFixtures.Empty);
        _engine = PeerEngines.InProcess(_repository);
    }

    [Fact]
    public void A_free_pack_returns_once_its_refresh_falls_due_at_the_local_midnight()
    {
        // The zone is set before the first command because the due time is a local midnight; in
        // another zone it would not be 00:00 UTC.
        using var zone = LocalTime.Use(TimeZoneInfo.Utc);
        Run(new BuyCurrencyCommand { Id = "soft-free", Currency = "soft" }, Noon);
        Assert.Equal(new DateTimeOffset(2026, 3, 5, 0, 0, 0, TimeSpan.Zero), Task("shop/refresh-free-items").ExecuteAt);

        // At 23:00 the refresh is not yet due and the pack is refused; at 01:00 the next day it is
        // due and runs ahead of the purchase.
        var again = Assert.Throws<ArgumentException>(() => Run(new BuyCurrencyCommand { Id = "soft-free", Currency = "soft" }, Noon.AddHours(11)));
        Run(new BuyCurrencyCommand { Id = "soft-free", Currency = "soft" }, Noon.AddHours(13));

        Assert.StartsWith("Can't get free item with id = soft-free", again.Message);
        // One entry is left: the refresh cleared the first purchase and the last one was recorded
        // anew.
        Assert.Equal(["soft-free"], _state.Player!.Profile.Attributes.ToReadonly().GetStringArray("shop/free-items-bought", [])!);
    }

    [Fact]
    public void The_daily_deals_refresh_at_their_hours_and_schedule_the_next()
    {
        using var zone = LocalTime.Use(TimeZoneInfo.Utc);
        Run(new CheatRefreshDailyDealsCommand(), Noon);
        Assert.Equal(new DateTimeOffset(2026, 3, 5, 0, 0, 0, TimeSpan.Zero), Task("daily-deals/refresh").ExecuteAt);

        // The marker has nothing to do with deals; running any command at 01:00 is enough to have
        // the due refresh handled.
        Run(Records.Marker("probe", 1), Noon.AddHours(13));

        var due = _repository.TransactionsOf(Player).Last().Events;
        Assert.Contains(due, static e => e.Stage == OperationStage.HandleScheduledTask);
        Assert.Equal(new DateTimeOffset(2026, 3, 5, 12, 0, 0, TimeSpan.Zero), Task("daily-deals/refresh").ExecuteAt);
    }

    /// <summary>
    /// A fresh transaction id keeps a call from being taken for a repeat, and a new generator with
    /// the same seed gives each call the same random sequence.
    /// </summary>
    private Transaction Run(ICommand command, DateTime at) =>
        _engine.Handle(_state, OperationSource.ClientApi, RequestId.Generate(), TransactionId.Generate(), command, new SeededRandom(7), at);

    private Veltrix.Domain.Model.Schedule.Task Task(string id) => _state.Player!.Schedule.FindById(TaskId.ValueOf(id)).Value;
}
