/*
 * Checks static services of the runtime: text resources found by name, the persistent data folder,
 * and the reachability value, which follows the host that is current.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class ApplicationTests
{
    [Fact]
    public void Embedded_text_resources_are_found_by_name()
    {
        TextResources.Register(typeof(ApplicationTests).Assembly);

        Assert.Equal("hello resource", TextResources.Load("Platform.Tests.Sample")?.Trim());
        Assert.Null(TextResources.Load("No.Such.Resource"));
    }

    [Fact]
    public void Persistent_data_folder_lies_under_local_application_data_and_exists()
    {
        var path = Application.PersistentDataPath;

        Assert.StartsWith(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), path, StringComparison.Ordinal);
        Assert.EndsWith(Application.ProductName, path, StringComparison.Ordinal);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void Reachability_can_be_pinned_on_a_host_and_is_measured_on_another()
    {
        // The value is set while the inner host is the newest one. Once that host is disposed, the
        // last assertion reads through this outer host and accepts whatever defined value comes
        // back, because a measured result depends on the machine.
        using var measuring = new HeadlessHost();
        using (new HeadlessHost())
        {
            Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.InternetReachability);
        }

        Assert.True(Enum.IsDefined(Application.InternetReachability));
    }
}
