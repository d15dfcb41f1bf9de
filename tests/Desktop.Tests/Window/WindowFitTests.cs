using Playhost.Desktop;

namespace Desktop.Tests.Window;

public sealed class WindowFitTests
{
    [Theory]
    // A display that holds the asked size, or one not known: the size as asked.
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 1280, 720, 1280, 720)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1280, 720, -1, 600, 1280, 720)]
    // Too small in either direction: the largest size of the same aspect inside the usable area.
    [InlineData(1280, 720, 800, 600, 800, 450)]
    [InlineData(1280, 720, 1024, 768, 1024, 576)]
    [InlineData(1280, 720, 1920, 640, 1137, 640)]
    [InlineData(1280, 720, 1366, 728, 1280, 720)]
    [InlineData(1280, 720, 1366, 700, 1244, 700)]
    [InlineData(1280, 720, 600, 800, 600, 337)]
    [InlineData(1280, 720, 1279, 720, 1279, 719)]
    [InlineData(320, 240, 640, 480, 320, 240)]
    [InlineData(1280, 720, 1, 1, 1, 1)]
    public void A_window_opens_at_most_the_usable_size_of_its_display(int askedWidth, int askedHeight, int displayWidth, int displayHeight,
        int width, int height) =>
        Assert.Equal((width, height), WindowFit.Size(askedWidth, askedHeight, displayWidth, displayHeight));
}
