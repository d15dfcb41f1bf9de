using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>Schedules a task of a known task id, without parameters.</summary>
public sealed record ScheduleTaskCommand(string TaskId, DateTimeOffset ExecuteAt) : ICommand;

public sealed class ScheduleTaskCommandHandler(ISchedule schedule) : ICommandHandler<ScheduleTaskCommand>
{
    public void Handle(ICommandContext context, ScheduleTaskCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        schedule.ScheduleTask(Veltrix.Domain.Model.Schedule.TaskId.ValueOf(command.TaskId), ReadonlyBundle.Empty, command.ExecuteAt);
    }
}

/// <summary>The sample task: when it is due, the player receives <see cref="Amount"/> of <see cref="Currency"/>.</summary>
public sealed class DailyRewardTaskHandler(IWallet wallet) : ITaskHandler
{
    public static readonly TaskId Id = TaskId.ValueOf("daily-reward");
    public const string Currency = "soft";
    public const int Amount = 100;

    public void Handle(ITaskContext context, IReadonlyBundle parameters) => StandIn.Grant(wallet, Currency, Amount);
}
