using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop.Tests;

/// <summary>
/// Small reference images in Golden/. A missing one is written from the current frame (into the results, for a
/// person to look at and copy in) and the test fails, so a new golden is never taken silently.
/// </summary>
internal static class Golden
{
    public static XColor[] Load(GpuFixture gpu, string name, XColor[] frame, int width, int height)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Golden", name);
        if (!File.Exists(path))
        {
            var written = Save(gpu, frame, width, height, "new-" + name);
            Assert.Fail($"No golden image '{name}'; the frame drawn now is at {written}.");
        }

        return gpu.Run(device =>
        {
            using var stream = File.OpenRead(path);
            using var texture = Texture2D.FromStream(device, stream);
            Assert.Equal((width, height), (texture.Width, texture.Height));
            var data = new XColor[width * height];
            texture.GetData(data);
            return data;
        });
    }

    public static string Save(GpuFixture gpu, XColor[] frame, int width, int height, string name)
    {
        var folder = ResultsFolder();
        var path = Path.Combine(folder, name);
        gpu.Run(device =>
        {
            using var texture = new Texture2D(device, width, height);
            texture.SetData(frame);
            using var file = File.Create(path);
            texture.SaveAsPng(file, width, height);
        });
        return path;
    }

    public static void AssertClose(XColor[] expected, XColor[] actual, int width, int height, int channelTolerance, int maxOffPixels)
    {
        var off = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            var e = expected[i];
            var a = actual[i];
            if (Math.Abs(e.R - a.R) > channelTolerance || Math.Abs(e.G - a.G) > channelTolerance || Math.Abs(e.B - a.B) > channelTolerance)
            {
                off++;
            }
        }

        Assert.True(off <= maxOffPixels, $"{off} of {width * height} pixels differ from the golden image (at most {maxOffPixels} may)");
    }

    /// <summary>A crop of a frame <paramref name="frameWidth"/> pixels wide against a golden image; a hundredth of it may differ.</summary>
    public static void AssertCropClose(GpuFixture gpu, string name, XColor[] frame, int frameWidth, (int X, int Y, int Width, int Height) crop)
    {
        var pixels = new XColor[crop.Width * crop.Height];
        for (var y = 0; y < crop.Height; y++)
        {
            Array.Copy(frame, (crop.Y + y) * frameWidth + crop.X, pixels, y * crop.Width, crop.Width);
        }

        var golden = Load(gpu, name, pixels, crop.Width, crop.Height);
        AssertClose(golden, pixels, crop.Width, crop.Height, channelTolerance: 24, maxOffPixels: crop.Width * crop.Height / 100);
    }

    /// <summary>TestResults/screens under the repository root, made if missing.</summary>
    public static string ResultsFolder() => WindowTesting.XDisplaySession.ScreensFolder();
}
