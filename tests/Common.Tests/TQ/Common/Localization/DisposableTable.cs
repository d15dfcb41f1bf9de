/*
 * Records its disposal in a flag, so a test can see whether a table was released.
 */
using TQ.Common.Localization;

namespace Common.Tests.TQ.Common.Localization;

internal sealed class DisposableTable : LocalizationTable, IDisposable
{
    public bool Disposed { get; private set; }

    public void Dispose() => Disposed = true;
}
