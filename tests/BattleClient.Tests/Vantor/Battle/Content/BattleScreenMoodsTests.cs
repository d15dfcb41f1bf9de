using Desktop.Tests;
using Playhost;
using Playhost.Rendering;
using QorRender;
using Vantor.Battle.Content;
using XColor = Microsoft.Xna.Framework.Color;

namespace BattleClient.Tests.Vantor.Battle.Content;

/// <summary>The battle camera's low-health mood drawn through the shipped pipeline over a plain grey background.</summary>
[Collection(GpuCollection.Name)]
public sealed class BattleScreenMoodsTests(GpuFixture gpu) : IDisposable
{
    private const int W = GpuFixture.Width;
    private const int H = GpuFixture.Height;

    private readonly GpuFixture.GpuHost _host = gpu.NewHost();

    public void Dispose() => _host.Dispose();

    /// <summary>The corner and the centre after the frames of the given lengths, the low-health mood played first.</summary>
    private (XColor Corner, XColor Centre, bool Overridden) Draw(bool play, params float[] frames) => gpu.Run(_ =>
    {
        _host.Renew();
        TextResources.Register(typeof(global::Vantor.Content.SampleCatalog).Assembly);
        GraphicsSettings.RenderPipelineAsset = Resources.Load<PipelineAsset>("Configs/Render/Pipeline");
        var camera = new SceneObject("scene camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.5f, 0.5f, 0.5f, 1);
        var lowHealth = BattleScreenMoods.Build();
        if (play)
        {
            lowHealth.Play();
        }

        foreach (var dt in frames)
        {
            if (dt < 0)
            {
                lowHealth.Stop();
                continue;
            }

            HostFrame.Run(dt);
        }

        var frame = gpu.ReadFrame(W, H);
        var preset = Resources.Load<PostFXPreset>(BattleScreenMoods.PostFXPresetAddress)!;
        return (frame[W + 1], frame[H / 2 * W + W / 2], !preset.MaterialPropertyBlock.IsEmpty);
    });

    [Fact]
    public void The_low_health_mood_reddens_the_corners_halfway_through_its_fade_and_leaves_no_trace_once_faded_out()
    {
        var rest = Draw(play: false, 0.016f);
        // The first frame evaluates time 0; the next shows the fade's middle (its duration is 0.6 s).
        var half = Draw(play: true, 0.3f, 0);
        // Stopped in the pulse, then past the whole fade-out.
        var after = Draw(play: true, 0.7f, 0.1f, -1, 0.016f, 0.7f, 0.016f);

        int Red(XColor c) => c.R - c.G;
        Assert.True(Math.Abs(Red(rest.Corner)) <= 3 && Math.Abs(rest.Corner.G - rest.Centre.G) <= 3, $"at rest the corner {rest.Corner}, the centre {rest.Centre}");
        Assert.True(Red(half.Corner) > 15 && Math.Abs(Red(half.Centre)) <= 3, $"halfway the corner {half.Corner}, the centre {half.Centre}");
        Assert.True(Math.Abs(Red(after.Corner)) <= 3, $"faded out the corner {after.Corner}");
        Assert.False(after.Overridden, "the faded-out mood left overrides on the battle's preset");
    }
}
