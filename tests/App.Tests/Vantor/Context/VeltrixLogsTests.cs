using Vantor.Context;

namespace App.Tests.Vantor.Context;

public sealed class VeltrixLogsTests
{
    [Theory]
    [InlineData("Unit of work {lifecycle} was too long", new object[] { "Purchase 812 ms" }, "Unit of work {lifecycle} was too long (lifecycle=Purchase 812 ms)")]
    [InlineData("Connection state changed (old={old_state}; new={new_state})", new object[] { "Connecting", "Connected" },
        "Connection state changed (old={old_state}; new={new_state}) (old_state=Connecting, new_state=Connected)")]
    [InlineData("Session {session} opened from {remote}", new object[] { 7, "127.0.0.1:5" }, "Session {session} opened from {remote} (session=7, remote=127.0.0.1:5)")]
    // More arguments than names, and none at all.
    [InlineData("Dropped {size}", new object[] { 12, "late" }, "Dropped {size} (size=12, arg1=late)")]
    [InlineData("Nothing to fill", new object[0], "Nothing to fill")]
    public void A_template_is_followed_by_its_values_by_name(string template, object[] args, string written) =>
        Assert.Equal(written, VeltrixLogs.WithValues(template, args));
}
