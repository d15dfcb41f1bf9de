/*
 * Creates logs by name; LogManager asks the installed factory, and RepeatFoldingLogFactory wraps
 * another one.
 */
namespace Veltrix.Common.Logging;

public interface ILogFactory
{
    ILog Create(string name);
}
