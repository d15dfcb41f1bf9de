using System.Runtime.CompilerServices;
using Playhost;
using TQ.Logs.Playhost;

namespace Vantor;

/// <summary>
/// A handle on a tagged logger of the client log. Each writing call carries its caller's file, member and line;
/// <see cref="Debug"/> writes nothing. Copies share the logger. Any thread.
/// </summary>
public readonly struct Trace
{
    /// <summary>What a waiter of a given-up meta session logs.</summary>
    public const string GivenUp = "The meta session was given up; the application reloads.";

    /// <summary>The line of work a knock-out ended: the knock-out itself was logged once and its notice is shown.</summary>
    public const string KnockedOutWork = "Ended by the session's knock-out or its lost link: ";

    private readonly TaggedLogManager _logger;

    public Trace(string prefix) => _logger = TaggedLogManager.WithTag(prefix);

    private Trace(TaggedLogManager logger) => _logger = logger;

    public string Tag => _logger.Tag;

    public static Trace ForType<T>() => new(TaggedLogManager.ForType<T>());

    public static Trace ForType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return new Trace(TaggedLogManager.ForType(type));
    }

    public static Trace WithPrefix(string prefix) => new(prefix);

    public void Info(string? message, PlayhostObject? context = null, [CallerFilePath] string callerFilePath = "",
        [CallerMemberName] string callerMemberName = "", [CallerLineNumber] int callerLineNumber = 0) =>
        _logger.Info(message, context, callerFilePath, callerMemberName, callerLineNumber);

    public void Warning(string? message, PlayhostObject? context = null, [CallerFilePath] string callerFilePath = "",
        [CallerMemberName] string callerMemberName = "", [CallerLineNumber] int callerLineNumber = 0) =>
        _logger.Warning(message, context, callerFilePath, callerMemberName, callerLineNumber);

    public void Error(string? message, PlayhostObject? context = null, [CallerFilePath] string callerFilePath = "",
        [CallerMemberName] string callerMemberName = "", [CallerLineNumber] int callerLineNumber = 0) =>
        _logger.Error(message, context, callerFilePath, callerMemberName, callerLineNumber);

    /// <summary>
    /// An error with the exception's stack; a meta session given up (its popup shown, the reload begun) is handled,
    /// so it is a warning of one line; work a knock-out or a lost link ended is an information line, as either has its own warning.
    /// </summary>
    public void Exception(Exception exception, PlayhostObject? context = null, [CallerFilePath] string callerFilePath = "",
        [CallerMemberName] string callerMemberName = "", [CallerLineNumber] int callerLineNumber = 0)
    {
        if (exception is Vantor.Meta.Core.ClientDisconnectedException)
        {
            _logger.Warning(GivenUp, context, callerFilePath, callerMemberName, callerLineNumber);
            return;
        }

        // The lost link has its own line, and the session's reconnects or its knock-out notice take it from there.
        if (exception is Veltrix.Exceptions.SessionKnockedOutException || Veltrix.Gateway.Client.ClientDisconnectedException.IsLinkLost(exception))
        {
            _logger.Info(KnockedOutWork + exception.Message, context, callerFilePath, callerMemberName, callerLineNumber);
            return;
        }

        _logger.Error(exception, context, callerFilePath, callerMemberName, callerLineNumber);
    }

    /// <summary>
    /// Logs a failed gateway call where the gateway layer did not: its failures (a refusal of the backend, a lost link
    /// or one the peer stopped answering on, a timeout, a request not sent) it tells once in one line, so only an
    /// unforeseen failure is logged here, with its stack.
    /// </summary>
    public void Unforeseen(string what, Exception exception, PlayhostObject? context = null, [CallerFilePath] string callerFilePath = "",
        [CallerMemberName] string callerMemberName = "", [CallerLineNumber] int callerLineNumber = 0)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (exception is Veltrix.Common.VeltrixException or TimeoutException)
        {
            return;
        }

        if (exception is Vantor.Meta.Core.ClientDisconnectedException)
        {
            _logger.Warning(GivenUp, context, callerFilePath, callerMemberName, callerLineNumber);
            return;
        }

        _logger.Error(what + ", exception = " + exception, context, callerFilePath, callerMemberName, callerLineNumber);
    }

    /// <summary>Writes nothing: debug records are kept out of the client log.</summary>
    public void Debug(string? message, PlayhostObject? context = null, [CallerFilePath] string callerFilePath = "",
        [CallerMemberName] string callerMemberName = "", [CallerLineNumber] int callerLineNumber = 0)
    {
    }
}
