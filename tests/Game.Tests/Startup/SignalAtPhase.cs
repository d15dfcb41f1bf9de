using System.Runtime.InteropServices;
using Vantor;
using Vantor.Game;

namespace Game.Tests.Startup;

/// <summary>
/// In a child game: as the start-up's phase begins, the process raises the signal at itself and waits until the game
/// took it, so that the phase is where the signal lands whatever the machine's speed. Every phase begun is written
/// to standard output ("begun PHASE"), the signal as "signalled PHASE".
/// </summary>
internal static class SignalAtPhase
{
    // Only a hang guard: the game takes a signal within milliseconds.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    public static void Arm(string phase, int signal)
    {
        var heard = new ManualResetEventSlim();
        ShutdownSignals.Heard += _ => heard.Set();
        StartupTimeline.Beginning += begun =>
        {
            Console.Out.WriteLine("begun " + begun);
            if (begun != phase)
            {
                return;
            }

            Console.Out.WriteLine("signalled " + begun);
            Console.Out.Flush();
            if (Kill(Environment.ProcessId, signal) != 0 || !heard.Wait(Patience))
            {
                Console.Out.WriteLine("the signal was not taken");
            }
        };
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
