/*
 * Renders the lobby stage in process and judges it by its pixels. Draw builds the stage, applies
 * its switches, runs two frames and returns the colours row by row; most tests draw twice with one
 * switch changed, so a difference between the frames comes from that switch. Pixel turns a world
 * point into an index into such a frame. Stage work goes through gpu.Run, and Renderer finds
 * objects by name, so it needs a stage already built.
 */
using Desktop.Tests;
using Playhost;
using Vantor.Game;
using Vantor.Graphics.CustomSettings;
using Vantor.Services;
using XColor = Microsoft.Xna.Framework.Color;

namespace Game.Tests;

/// <summary>The lobby stage through the shipped pipeline and its presets: cascaded sun shadows and the whole post chain.</summary>
[Collection(GpuCollection.Name)]
public sealed class LobbyStageFrameTests(GpuFixture gpu) : IDisposable
{
    private const int W = GpuFixture.Width;
    private const int H = GpuFixture.Height;

    private readonly GpuFixture.GpuHost _host = gpu.NewHost();

    public void Dispose() => _host.Dispose();

    private XColor[] Draw(bool post, bool mirror = true, bool silhouette = true, Action<MetaSceneDefinition>? stage = null) => gpu.Run(_ =>
    {
        ShippedPipeline.Use(_host);
        var definition = LobbyStage.Build().Definition;
        // Runs after the build and before the first frame, so its changes show in the pixels
        // returned.
        stage?.Invoke(definition);
        if (!post)
        {
            var settings = Scene.Objects.Single(o => o.Name == "render settings");
            // The preset is cleared while the object is inactive, so that it becomes active again
            // with no preset in place.
            settings.SetActive(false);
            settings.GetComponent<RenderSettingsApplier>()!.postFXPreset = null;
            settings.SetActive(true);
        }

        if (!mirror)
        {
            // Only the reflection goes: the floor itself is still drawn, which keeps the two
            // frames comparable.
            Renderer("floor").SharedMaterial!.DisableKeyword(BuiltInShaderDefinitions.ReflectionKeyword);
        }

        if (!silhouette)
        {
            Renderer("silhouette").Enabled = false;
        }

        HostFrame.Run(0.016f);
        HostFrame.Run(0.016f);
        return gpu.ReadFrame(W, H);
    });

    [Fact]
    public void The_lobby_stage_with_shadows_and_post_processing_matches_its_golden_image()
    {
        var frame = Draw(post: true);
        var plain = Draw(post: false);

        int Brightness(XColor c) => c.R + c.G + c.B;
        // Index W + 1 is the second pixel of the second row, just inside the top left corner,
        // where a vignette darkens most.
        Assert.True(Brightness(frame[W + 1]) < Brightness(plain[W + 1]), $"the vignetted corner {frame[W + 1]}, without post {plain[W + 1]}");
        Golden.Save(gpu, frame, W, H, "lobby-stage-post.png");
        var golden = Golden.Load(gpu, "lobby-stage-post.png", frame, W, H);
        // Up to half a percent of the pixels may be off by more than the tolerance.
        Golden.AssertClose(golden, frame, W, H, channelTolerance: 24, maxOffPixels: W * H / 200);
    }

    [Fact]
    public void The_floor_mirrors_the_barrels_above_it_and_leaves_the_bare_floor_alone()
    {
        // The left barrel's middle seen in the floor below it, and a stretch of floor in the near corner that mirrors
        // only the dark backdrop.
        var under = Pixel(static () => LobbyStage.BarrelsPosition + new Vector3(-0.5f, -0.6f, -0.1f));
        var mirrored = Draw(post: false);
        var plain = Draw(post: false, mirror: false);

        // Column 10 of row 82, counted from the top left.
        var bare = 82 * W + 10;
        Assert.True(mirrored[under].R > plain[under].R + 10, $"under the barrels {mirrored[under]}, without the mirror {plain[under]}");
        Assert.True(Math.Abs(mirrored[bare].R - plain[bare].R) <= 3 && Math.Abs(mirrored[bare].B - plain[bare].B) <= 3,
            $"the bare floor {mirrored[bare]}, without the mirror {plain[bare]}");
    }

    [Fact]
    public void The_unit_behind_the_post_shows_its_friendly_colour_through_it()
    {
        var at = Pixel(static () => Renderer("stand-in unit").SceneObject.Transform.Position);
        var shown = Draw(post: false)[at];
        var hidden = Draw(post: false, silhouette: false)[at];

        // Blue must also exceed red, so a pixel that merely got brighter does not pass.
        Assert.True(shown.B > hidden.B + 20 && shown.B > shown.R, $"the post over the unit {shown}, without the silhouette {hidden}");
    }

    [Fact]
    public void The_content_view_leaves_the_bare_floor_as_if_the_stage_had_no_props_and_mirrors_none()
    {
        var content = Draw(post: false, stage: static d => new MetaSceneService(d).SetContentState(true));
        var bare = Draw(post: false, stage: static _ =>
        {
            foreach (var prop in new[] { "tavern", "stand-in unit" })
            {
                Renderer(prop).SceneObject.SetActive(false);
            }
        });

        // No pixel may be off, and the mirror is on in both frames, so a prop's leftover
        // reflection would fail this too.
        Golden.AssertClose(bare, content, W, H, channelTolerance: 3, maxOffPixels: 0);
    }

    // The frame's pixel where the stage's camera sees a world point.
    private int Pixel(Func<Vector3> point) => gpu.Run(_ =>
    {
        _host.Renew();
        TextResources.Register(typeof(Vantor.Content.SampleCatalog).Assembly);
        var camera = LobbyStage.Build().Definition.backgroundCamera!;
        // The point is computed only now because a caller may read it from an object of the stage
        // just built.
        var p = camera.WorldToScreenPoint(point());
        // Screen points count up from the bottom, frame rows down from the top: with H 100 and a
        // screen height of 200, p.Y 50 gives row 99 - 25 = 74. The casts come before the
        // multiplication by W, so a fractional row cannot shift the column.
        return (int)(H - 1 - p.Y / Screen.Height * H) * W + (int)(p.X / Screen.Width * W);
    });

    private static MeshRenderer Renderer(string name) => MeshRenderer.All.First(r => r.SceneObject.Name == name);
}
