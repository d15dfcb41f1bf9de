using System.Runtime.CompilerServices;
using Wirecell;

namespace Gateway.Tests;

/// <summary>
/// The battle links of this process (the hosted battle servers and the seat checks' clients) wait minutes for a silent
/// end: the 3 s default is real time, which a loaded machine's stalled threads can pass on a sound link. No test here
/// is about that silence; the transport's own tests are.
/// </summary>
internal static class PatientTransport
{
    [ModuleInitializer]
    internal static void Install() => SmartSock.DefaultConnectionTimeout = 120_000;
}
