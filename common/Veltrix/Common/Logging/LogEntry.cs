/*
 * Collects named values for a log message as a linked chain, each node pointing to its parent.
 * With starts a chain and And returns a new node, leaving the receiver usable as it was. Keys
 * builds the template and Values the arguments; both walk the chain through FromRoot, so
 * placeholders and values line up by position.
 */
using System.Globalization;
using System.Text;

namespace Veltrix.Common.Logging;

/// <summary>An immutable chain of named values; extending it shares the existing nodes.</summary>
public sealed class LogEntry
{
    private readonly ILoggable _loggable;
    private readonly LogEntry? _parent;
    private readonly int _depth;

    private LogEntry(ILoggable loggable, LogEntry? parent)
    {
        _loggable = loggable;
        _parent = parent;
        // Counting the nodes here lets FromRoot size its array without a first walk over the
        // chain.
        _depth = parent is null ? 1 : parent._depth + 1;
    }

    public static LogEntry With(ILoggable loggable) => new(loggable, null);

    public static LogEntry With(string name, string value) => new(new LogPair(name, value), null);

    public LogEntry And(ILoggable loggable) => new(loggable, this);

    public LogEntry And(string name, int value) =>
        And(new LogPair(name, value.ToString(CultureInfo.CurrentCulture)));

    /// <summary>
    /// One and a half seconds becomes "1500.00ms" where the current culture uses a decimal point.
    /// </summary>
    public LogEntry And(string name, TimeSpan value) =>
        And(new LogPair(name, value.TotalMilliseconds.ToString("0.00", CultureInfo.CurrentCulture) + "ms"));

    /// <summary>
    /// The loggable's type name precedes each placeholder: pairs named user and then elapsed give
    /// "LogPair={user}, LogPair={elapsed}".
    /// </summary>
    public string Keys
    {
        get
        {
            var text = new StringBuilder();
            foreach (var node in FromRoot())
            {
                if (text.Length > 0)
                    text.Append(", ");
                text.Append(node._loggable.GetType().Name).Append("={").Append(node._loggable.ToLogPair().Name).Append('}');
            }

            return text.ToString();
        }
    }

    public object[] Values
    {
        get
        {
            var nodes = FromRoot();
            var values = new object[nodes.Length];
            for (var i = 0; i < nodes.Length; i++)
                values[i] = nodes[i]._loggable.ToLogPair().Value;
            return values;
        }
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        PrintTo(text);
        return text.ToString();
    }

    public void PrintTo(StringBuilder builder)
    {
        var nodes = FromRoot();
        for (var i = 0; i < nodes.Length; i++)
        {
            if (i > 0)
                builder.Append(';');
            var pair = nodes[i]._loggable.ToLogPair();
            builder.Append(pair.Name).Append('=').Append(pair.Value);
        }
    }

    /// <summary>
    /// Links lead only towards the root, so the array is filled from its last slot down to restore
    /// the order of adding. The root's null parent is assigned after slot zero, when the loop ends.
    /// </summary>
    private LogEntry[] FromRoot()
    {
        var nodes = new LogEntry[_depth];
        var node = this;
        for (var i = _depth - 1; i >= 0; i--, node = node._parent!)
            nodes[i] = node;
        return nodes;
    }
}
