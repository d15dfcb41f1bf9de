using System.Runtime.CompilerServices;
using Wirecell;

namespace Game.Tests.Support;

/// <summary>
/// The battle links of this process (the peers' hosted battle servers the games meet in) wait minutes for a silent
/// end: the 3 s default is real time, which a loaded machine's stalled threads pass on a sound link. The games the
/// tests start are told the same with --connect-timeout. No test here is about that silence; the transport's are.
/// </summary>
internal static class PatientTransport
{
    /// <summary>What the games are told to wait for a battle server's answer, in seconds.</summary>
    public const int ConnectSeconds = 120;

    [ModuleInitializer]
    internal static void Install() => SmartSock.DefaultConnectionTimeout = ConnectSeconds * 1000;
}
