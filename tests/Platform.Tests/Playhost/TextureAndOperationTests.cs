/*
 * Checks textures drawn pixel by pixel and the completion of asynchronous operations. Neither
 * needs a scene or a frame loop, so no host is created and every test builds its own objects.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class TextureAndOperationTests
{
    [Fact]
    public void Pixels_drawn_in_code_come_back_at_8_bits_per_channel_and_apply_bumps_the_version()
    {
        var texture = Texture.Create("graph", 4, 2);
        int made = texture.Version;
        Assert.Equal(Color.Clear, texture.GetPixel(3, 1));

        // Channels are limited to 0 to 1 and then stored as bytes: 0.5 × 255 = 127.5 is kept as
        // 128, 2 becomes 1 and -1 becomes 0.
        texture.SetPixel(3, 1, new Color(0.5f, 1, 2, -1));
        texture.Apply();

        Assert.Equal(new Color(128 / 255f, 1, 1, 0), texture.GetPixel(3, 1));
        Assert.Equal(Color.Clear, texture.GetPixel(2, 1));
        // SetPixel and Apply together raise the version by exactly one.
        Assert.Equal(made + 1, texture.Version);
    }

    /// <summary>
    /// In a 4 × 2 texture x runs from 0 to 3 and y from 0 to 1, so 4 and 2 are the first values
    /// past the end.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(4, 0)]
    [InlineData(0, 2)]
    public void A_pixel_outside_the_texture_is_refused(int x, int y)
    {
        var texture = Texture.Create("graph", 4, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(x, y, Color.White));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(x, y));
    }

    [Fact]
    public void A_texture_without_pixels_of_its_own_cannot_be_drawn_into()
    {
        // Made as a bare asset instead of through Texture.Create, it has no pixel buffer, so even
        // (0, 0) is refused, and as an invalid operation rather than a bad index.
        var texture = DataAsset.CreateInstance<Texture>();
        Assert.Throws<InvalidOperationException>(() => texture.SetPixel(0, 0, Color.White));
    }

    [Fact]
    public void An_operation_completes_once_and_a_late_handler_is_called_at_once()
    {
        var op = new AsyncOperation();
        var calls = new List<string>();
        op.Completed += _ => calls.Add("early");
        Assert.False(op.IsDone);

        op.Complete();
        // The second call must not raise the event again, or "early" would be listed twice.
        op.Complete();
        // Subscribing after completion calls the handler within the += itself, with IsDone already
        // true.
        op.Completed += o => calls.Add(o.IsDone ? "late, done" : "late");

        Assert.True(op.IsDone);
        Assert.Equal(["early", "late, done"], calls);
    }
}
