using Playhost;

namespace Desktop.Tests.Window;

[Collection(GpuCollection.Name)]
public sealed class TitleTests(GpuFixture gpu)
{
    [Fact]
    public void The_window_shows_the_application_title_from_the_next_frame()
    {
        using var host = gpu.NewHost();
        gpu.Run(_ =>
        {
            var before = Application.Title;
            try
            {
                Application.Title = "gpu tests \u2014 Round 2 / 9";
                Assert.NotEqual(Application.Title, gpu.Host.Window.Title);

                gpu.Host.RunOneFrame();

                Assert.Equal("gpu tests \u2014 Round 2 / 9", gpu.Host.Window.Title);
            }
            finally
            {
                Application.Title = before;
                gpu.Host.RunOneFrame();
            }
        });
    }
}
