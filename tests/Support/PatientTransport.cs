using System.Runtime.CompilerServices;
using Wirecell;

namespace Vantor.Testing;

/// <summary>
/// The battle links of a test process that links this in (its hosted battle servers and their clients) wait minutes
/// for a silent end: the 3 s default is real time, which a loaded machine's stalled threads can pass on a sound link.
/// No test there is about that silence; the transport's own tests are.
/// </summary>
internal static class PatientTransport
{
    [ModuleInitializer]
    internal static void Install() => SmartSock.DefaultConnectionTimeout = 120_000;
}
