using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Testing;

/// <summary>
/// Commands only test peers serve: a scheduled task and a command that fails after it changed the player. A test
/// whose client simulates registers them on the device's engine too.
/// </summary>
internal static class TestCommands
{
    public static void Register(HandlersConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        config
            .RegisterCommandHandler<ScheduleTaskCommandHandler, ScheduleTaskCommand>()
            .RegisterCommandHandler<FailingCommandHandler, FailingCommand>()
            .RegisterCommandHandler<StoreReceiptCommandHandler, StoreReceiptCommand>()
            .RegisterTaskHandler<DailyRewardTaskHandler>(DailyRewardTaskHandler.Id);
    }

    internal static void Grant(IWallet wallet, string currency, int amount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        wallet.Grant(amount, Currency.ValueOf(currency), CurrencySource.Free);
    }
}

/// <summary>Schedules a task of a known task id, without parameters.</summary>
internal sealed record ScheduleTaskCommand(string TaskId, DateTimeOffset ExecuteAt) : ICommand;

internal sealed class ScheduleTaskCommandHandler(ISchedule schedule) : ICommandHandler<ScheduleTaskCommand>
{
    public void Handle(ICommandContext context, ScheduleTaskCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        schedule.ScheduleTask(Veltrix.Domain.Model.Schedule.TaskId.ValueOf(command.TaskId), ReadonlyBundle.Empty, command.ExecuteAt);
    }
}

/// <summary>The sample task: when it is due, the player receives <see cref="Amount"/> of <see cref="Currency"/>.</summary>
internal sealed class DailyRewardTaskHandler(IWallet wallet) : ITaskHandler
{
    public static readonly TaskId Id = TaskId.ValueOf("daily-reward");
    public const string Currency = "soft";
    public const int Amount = 100;

    public void Handle(ITaskContext context, IReadonlyBundle parameters) => TestCommands.Grant(wallet, Currency, Amount);
}

/// <summary>Grants, then fails: what a failing command changed must not stay.</summary>
internal sealed record FailingCommand(string Currency, int Amount) : ICommand;

internal sealed class FailingCommandHandler(IWallet wallet) : ICommandHandler<FailingCommand>
{
    public const string Message = "The command failed after its grant.";

    public void Handle(ICommandContext context, FailingCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        TestCommands.Grant(wallet, command.Currency, command.Amount);
        throw new InvalidOperationException(Message);
    }
}
