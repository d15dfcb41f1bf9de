/*
 * Checks the startup hooks: code registered for a phase runs when that phase does, once, in
 * registration order. Some tests go through the host's RunStartup, which works through the phases
 * up to a given one, and others run single phases with StartupHooks.Run. Registered hooks and
 * finished phases belong to the current host, so the new host made for every test starts with
 * none. Hooks append to a local list, whose order is what the tests compare.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class StartupHooksTests : IDisposable
{
    // The hooks are the host's: a new one has none registered and no phase run.
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        // The failing-hook test installs its own handler; putting the default back keeps later log
        // output from going to that test's list.
        PlayhostLog.LogHandler = PlayhostLog.DefaultHandler;
    }

    [Fact]
    public void A_host_without_a_window_runs_the_phases_up_to_the_one_asked_in_order_and_each_once()
    {
        var ran = new List<string>();
        // Registered in the reverse of phase order, so the expected order can come only from the
        // phases.
        StartupHooks.Register(StartupPhase.AfterFirstSceneLoaded, () => ran.Add("scene"));
        StartupHooks.Register(StartupPhase.BeforeFirstScene, () => ran.Add("before"));
        StartupHooks.Register(StartupPhase.AfterCodeLoaded, () => ran.Add("code"));

        // Runs the earlier AfterCodeLoaded phase first, then the one asked for, and stops there.
        _host.RunStartup(StartupPhase.BeforeFirstScene);
        Assert.Equal(["code", "before"], ran);
        Assert.False(StartupHooks.HasRun(StartupPhase.AfterFirstSceneLoaded));

        // Without an argument the remaining phases run too. Phases already run are passed over, so
        // neither this call nor the repeat adds a second "code" or "before".
        _host.RunStartup();
        _host.RunStartup();
        Assert.Equal(["code", "before", "scene"], ran);
        // While the inner host is up, the static HasRun answers for it and not for the outer host,
        // whose phases have all run.
        using (new HeadlessHost())
        {
            Assert.False(StartupHooks.HasRun(StartupPhase.AfterCodeLoaded));
        }
    }

    [Fact]
    public void Each_phase_runs_once_with_its_hooks_in_registration_order()
    {
        var ran = new List<string>();
        StartupHooks.Register(StartupPhase.AfterFirstSceneLoaded, () => ran.Add("scene 1"));
        StartupHooks.Register(StartupPhase.AfterCodeLoaded, () => ran.Add("code 1"));
        StartupHooks.Register(StartupPhase.AfterFirstSceneLoaded, () => ran.Add("scene 2"));
        StartupHooks.Register(StartupPhase.AfterCodeLoaded, () => ran.Add("code 2"));

        StartupHooks.Run(StartupPhase.AfterCodeLoaded);
        StartupHooks.Run(StartupPhase.AfterCodeLoaded);
        Assert.Equal(["code 1", "code 2"], ran);
        Assert.True(StartupHooks.HasRun(StartupPhase.AfterCodeLoaded));
        Assert.False(StartupHooks.HasRun(StartupPhase.BeforeFirstScene));

        // No hook is registered for this phase, so running it leaves the list as it was.
        StartupHooks.Run(StartupPhase.BeforeFirstScene);
        StartupHooks.Run(StartupPhase.AfterFirstSceneLoaded);
        Assert.Equal(["code 1", "code 2", "scene 1", "scene 2"], ran);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_ones_after_it_still_run()
    {
        var logged = new List<Exception>();
        PlayhostLog.LogHandler = new Recorder(logged);
        var ran = false;
        // Registered ahead of the good hook, so the second one runs only if the exception is
        // caught per hook instead of ending the phase.
        StartupHooks.Register(StartupPhase.BeforeFirstScene, () => throw new InvalidOperationException("broken hook"));
        StartupHooks.Register(StartupPhase.BeforeFirstScene, () => ran = true);

        StartupHooks.Run(StartupPhase.BeforeFirstScene);

        Assert.True(ran);
        Assert.Equal("broken hook", Assert.Single(logged).Message);
    }

    [Fact]
    public void A_hook_for_a_phase_that_has_run_is_refused()
    {
        // Running a phase with no hooks still marks it as run. A hook added afterwards would never
        // be called, so Register throws and names the phase.
        StartupHooks.Run(StartupPhase.AfterCodeLoaded);
        var error = Assert.Throws<InvalidOperationException>(() => StartupHooks.Register(StartupPhase.AfterCodeLoaded, () => { }));
        Assert.Contains("AfterCodeLoaded", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes exceptions into the list the test passes in and drops formatted messages, so
    /// Assert.Single counts logged exceptions alone.
    /// </summary>
    private sealed class Recorder(List<Exception> logged) : ILogHandler
    {
        public void LogFormat(LogType logType, PlayhostObject? context, string format, params object?[] args)
        {
        }

        public void LogException(Exception exception, PlayhostObject? context) => logged.Add(exception);
    }
}
