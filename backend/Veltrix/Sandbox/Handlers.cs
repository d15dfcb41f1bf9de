/*
 * Collects handlers and refuses conflicting ones at registration, so a later lookup meets at most
 * one description per key. A refused registration throws and leaves the earlier entry in place.
 * Keyed handlers live in dictionaries, one-of-a-kind handlers in nullable fields exposed as
 * Option, and hooks and migrations in lists because their order counts. AddFrom copies the entries
 * of a second registry but shares its description objects. The collections are plain and unlocked,
 * so registration has to be finished before several threads read them.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Sandbox.Job;
using Veltrix.Sandbox.Migration;

namespace Veltrix.Sandbox;

/// <summary>
/// The registry of handler descriptions the engine runs: commands by type, tasks by id, migrations in id order and
/// the single handlers of their kinds. Registrations are checked as they come; <see cref="AddFrom"/> merges one
/// registry into another with the same checks.
/// </summary>
public sealed class Handlers
{
    /// <summary>
    /// Keyed by the exact command type: a handler for a base class or interface is not found for a
    /// derived command.
    /// </summary>
    private readonly Dictionary<Type, HandlerDescription> _commandHandlers = [];
    private readonly Dictionary<TaskId, HandlerDescription> _taskHandlers = [];
    private readonly Dictionary<JobHandlerId, HandlerDescription> _jobHandlers = [];
    private readonly Dictionary<Type, HandlerDescription> _gameStatisticsHandlers = [];
    /// <summary>
    /// Simple type name to statistics type, compared ordinally; filled together with
    /// _gameStatisticsHandlers, one entry in each per merged type.
    /// </summary>
    private readonly Dictionary<string, Type> _gameStatisticsTypes = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept sorted by ascending MigrationId.Value, with ids unique and at least 1;
    /// RegisterMigrationHandler upholds this, so entries must not be added around it.
    /// </summary>
    private readonly List<MigrationDescription> _migrationHandlers = [];
    private readonly List<Type> _customThingHooks = [];
    private readonly List<Type> _beforeCommandHooks = [];
    private HandlerDescription? _creationHandler;
    /// <summary>
    /// Null until a generator is registered; DefaultPlayerNameGenerator is the one value that may
    /// still be overwritten.
    /// </summary>
    private Type? _playerNameGenerator;
    private HandlerDescription? _authenticationHandler;
    private HandlerDescription? _purchaseHandler;
    private HandlerDescription? _refundHandler;

    /// <summary>
    /// Built from the field at each read: None before registration, Some afterwards, so an Option
    /// read earlier does not pick up a later registration.
    /// </summary>
    public Option<HandlerDescription> CreationHandler => Of(_creationHandler);

    public Option<Type> PlayerNameGenerator => Of(_playerNameGenerator);

    public Option<HandlerDescription> AuthenticationHandler => Of(_authenticationHandler);

    /// <summary>
    /// Returns the dictionary itself behind a read-only type, not a copy: later registrations show
    /// through it, and adding while a caller enumerates it makes the enumeration throw.
    /// </summary>
    public IReadOnlyDictionary<Type, HandlerDescription> CommandHandlers => _commandHandlers;

    public IReadOnlyDictionary<TaskId, HandlerDescription> TaskHandlers => _taskHandlers;

    public IReadOnlyDictionary<JobHandlerId, HandlerDescription> JobHandlers => _jobHandlers;

    public IReadOnlyDictionary<Type, HandlerDescription> GameStatisticsHandlers => _gameStatisticsHandlers;

    public Option<HandlerDescription> PurchaseHandler => Of(_purchaseHandler);

    public Option<HandlerDescription> RefundHandler => Of(_refundHandler);

    /// <summary>The hooks a custom thing added to the inventory runs, in registration order.</summary>
    public IReadOnlyList<Type> CustomThingHooks => _customThingHooks;

    /// <summary>The hooks every command runs before its handler, in registration order.</summary>
    public IReadOnlyList<Type> BeforeCommandHooks => _beforeCommandHooks;

    /// <summary>In ascending migration id order.</summary>
    public IReadOnlyList<MigrationDescription> MigrationHandlers => _migrationHandlers;

    /// <summary>A new list of the task ids that have handlers, made at each read.</summary>
    public IReadOnlyCollection<TaskId> KnownTaskIds => [.. _taskHandlers.Keys];

    /// <exception cref="VeltrixException">No handler is registered for the type.</exception>
    public HandlerDescription GetCommandHandlerDescription(Type commandType)
    {
        ArgumentNullException.ThrowIfNull(commandType);
        return _commandHandlers.TryGetValue(commandType, out var description)
            ? description
            : throw Failure("Handler for command with type '" + commandType.FullName + "' was not found.");
    }

    public void RegisterCommandHandler(CommandHandlerDescription description)
    {
        ArgumentNullException.ThrowIfNull(description);
        if (!_commandHandlers.TryAdd(description.CommandType, description))
            throw Failure("Command handler for command with type " + description.CommandType.Name + " already registered.");
    }

    public void RegisterCreationHandler(HandlerDescription description) =>
        SetSingle(ref _creationHandler, description, "Creation handler with type {0} already registered");

    public void RegisterAuthenticationHandler(HandlerDescription description) =>
        SetSingle(ref _authenticationHandler, description, "Authentication handler with type {0} already registered");

    public void RegisterRefundHandler(HandlerDescription description) =>
        SetSingle(ref _refundHandler, description, "Refund handler with type {0} already registered");

    public void RegisterPlayerNameGenerator<T>()
        where T : IPlayerNameGenerator =>
        RegisterPlayerNameGenerator(typeof(T));

    /// <summary>The default generator may be replaced once; any other is final.</summary>
    public void RegisterPlayerNameGenerator(Type generatorType)
    {
        ArgumentNullException.ThrowIfNull(generatorType);
        if (!typeof(IPlayerNameGenerator).IsAssignableFrom(generatorType))
            throw Failure("Player name generator must implement IPlayerNameGenerator");
        // Null or the default lets the new type in, a custom type does not. Registering default,
        // default, custom succeeds; a further call throws, even with the same custom type or the
        // default.
        if (_playerNameGenerator is not null && _playerNameGenerator != typeof(DefaultPlayerNameGenerator))
            throw Failure(Format("Reset Name handler with type {0} already registered", _playerNameGenerator));
        _playerNameGenerator = generatorType;
    }

    /// <summary>Adds a task handler; the engine runs it for due tasks of the id.</summary>
    public void RegisterTaskHandler(TaskId taskId, HandlerDescription description)
    {
        ArgumentNullException.ThrowIfNull(taskId);
        ArgumentNullException.ThrowIfNull(description);
        if (!_taskHandlers.TryAdd(taskId, description))
            throw DuplicateTask(taskId, description);
    }

    public void RegisterCustomThingHook(Type hookType)
    {
        ArgumentNullException.ThrowIfNull(hookType);
        if (!typeof(ICustomThingAddsToInventoryHook).IsAssignableFrom(hookType))
            throw Failure(Format("Custom thing hook {0} must implement ICustomThingAddsToInventoryHook", hookType));
        // A list rather than a set keeps the registration order, and this scan keeps a hook from
        // being listed twice.
        if (_customThingHooks.Contains(hookType))
            throw Failure(Format("Custom thing hook with type {0} already registered", hookType));
        _customThingHooks.Add(hookType);
    }

    public void RegisterBeforeCommandHook(Type hookType)
    {
        ArgumentNullException.ThrowIfNull(hookType);
        if (!typeof(IBeforeCommandExecuteHook).IsAssignableFrom(hookType))
            throw Failure(Format("Before-command hook {0} must implement IBeforeCommandExecuteHook", hookType));
        if (_beforeCommandHooks.Contains(hookType))
            throw Failure(Format("Before-command hook with type {0} already registered", hookType));
        _beforeCommandHooks.Add(hookType);
    }

    public void RegisterMigrationHandler(MigrationDescription description)
    {
        ArgumentNullException.ThrowIfNull(description);
        // The lowest id accepted is 1; 0 and negative values throw.
        if (description.MigrationId.Value < 1)
            throw Failure("Migration version should be greater then zero: " + description.HandlerType.FullName);
        if (_migrationHandlers.Exists(m => m.MigrationId.Equals(description.MigrationId)))
        {
            throw Failure(
                Format("Migration with version {0} already registered. ", description.MigrationId.Value) +
                "Registered migration type is '" + description.HandlerType.FullName + "'");
        }

        _migrationHandlers.Add(description);
        // Sorting after each insertion keeps the list ordered between calls: ids registered as 3,
        // 1, 2 read as 1, 2, 3. List.Sort is not stable, which does not matter here because equal
        // ids were refused above.
        _migrationHandlers.Sort(static (a, b) => a.MigrationId.Value.CompareTo(b.MigrationId.Value));
    }

    /// <summary>Merges the other registry into this one; a failure leaves what was merged before it in place.</summary>
    public void AddFrom(Handlers other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Slots that are null in the other registry leave this one's untouched. Filled ones go
        // through the Register methods, so a creation handler present in both registries throws.
        if (other._creationHandler is { } creation)
            RegisterCreationHandler(creation);
        // The generator rule makes merge order matter: a custom generator can be merged over the
        // default held here, but the default merged over a custom one held here throws.
        if (other._playerNameGenerator is { } generator)
            RegisterPlayerNameGenerator(generator);
        if (other._authenticationHandler is { } authentication)
            RegisterAuthenticationHandler(authentication);
        if (other._refundHandler is { } refund)
            RegisterRefundHandler(refund);

        foreach (var (commandType, description) in other._commandHandlers)
        {
            if (!_commandHandlers.TryAdd(commandType, description))
            {
                throw Failure(
                    "Command handler for command with type " + commandType.FullName + " already registered. " + Registered(description));
            }
        }

        foreach (var (taskId, description) in other._taskHandlers)
        {
            if (!_taskHandlers.TryAdd(taskId, description))
                throw DuplicateTask(taskId, description);
        }

        foreach (var (jobId, description) in other._jobHandlers)
        {
            if (!_jobHandlers.TryAdd(jobId, description))
                throw Failure(Format("Job handler with id '{0}' already registered. ", jobId) + Registered(description));
        }

        foreach (var (statisticsType, description) in other._gameStatisticsHandlers)
        {
            if (_gameStatisticsHandlers.ContainsKey(statisticsType))
                throw Failure(Format("Game results handler '{0}' already registered. ", statisticsType) + Registered(description));
            // Runs after the ContainsKey check and before the handler is added. Add throws
            // ArgumentException when another type with the same simple name, say from a different
            // namespace, is present, and in that case neither dictionary gains an entry.
            _gameStatisticsTypes.Add(statisticsType.Name, statisticsType);
            _gameStatisticsHandlers.Add(statisticsType, description);
        }

        if (other._purchaseHandler is { } purchase)
        {
            if (_purchaseHandler is not null)
                throw Failure("Purchase handler already registered. Registered handler type is '" + _purchaseHandler.HandlerType.FullName + "'.");
            _purchaseHandler = purchase;
        }

        // Going through RegisterMigrationHandler sorts the merged set: ids 1 and 4 here with 2 and
        // 3 there end as 1, 2, 3, 4.
        foreach (var migration in other._migrationHandlers)
            RegisterMigrationHandler(migration);
        // Hooks are appended behind those already here, in the other registry's order: A, B merged
        // with C gives A, B, C, while merging B into A, B throws.
        foreach (var hook in other._customThingHooks)
            RegisterCustomThingHook(hook);
        foreach (var hook in other._beforeCommandHooks)
            RegisterBeforeCommandHook(hook);
    }

    private static Option<T> Of<T>(T? value)
        where T : class =>
        value is null ? Option<T>.None : Option.Some(value);

    /// <summary>
    /// Passing the field by ref lets one method fill several single slots. The message's {0}
    /// receives the type of the handler already in the slot, not of the refused one, and the slot
    /// keeps its value.
    /// </summary>
    private static void SetSingle(ref HandlerDescription? slot, HandlerDescription description, string message)
    {
        ArgumentNullException.ThrowIfNull(description);
        if (slot is not null)
            throw Failure(Format(message, slot.HandlerType));
        slot = description;
    }

    private static VeltrixException DuplicateTask(TaskId taskId, HandlerDescription description) =>
        Failure(Format("Task handler for task with id '{0}' already registered. ", taskId) + Registered(description));

    private static string Registered(HandlerDescription description) =>
        "Registered handler type is '" + description.HandlerType.FullName + "'";

    private static string Format(string message, object argument) => string.Format(CultureInfo.InvariantCulture, message, argument);

    private static VeltrixException Failure(string message) => new(message, untracked: false);
}
