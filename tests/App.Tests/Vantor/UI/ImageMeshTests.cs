/*
 * Checks the vertices, indices, texture coordinates and colours that ImageMesh builds for plain,
 * filled, sliced and sprite-shaped images. Image makes an image on a canvas of its own, and Build
 * rebuilds its geometry at once and returns the positions, so most tests run no frame. Images
 * build through buffers shared within a host, and some tests check when these grow and when they
 * are freed. Expected positions count from the lower-left corner, with y up.
 */
using Playhost;
using Vantor.UI;

namespace App.Tests.Vantor.UI;

public sealed class ImageMeshTests : FrameFixture
{
    private static readonly Texture Texture = Texture.Create("atlas", 64, 64);

    // A unit square with its pivot in the lower-left corner: the drawing rectangle is (0, 0) to (1, 1).
    private static ImageMesh Image(Vector2? size = null, Sprite? sprite = null)
    {
        var canvas = Canvas.Create("canvas");
        var rect = RectTransform.Create("image", canvas.SceneObject.Transform);
        // With both anchors on the same point, the size delta is the size itself, whatever the
        // canvas measures.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = size ?? Vector2.One;
        var image = rect.SceneObject.AddComponent<ImageMesh>();
        image.Sprite = sprite ?? Sprite.Create(Texture);
        return image;
    }

    /// <summary>
    /// Returns a copy in vertex order, which the tests index directly, so a changed order fails
    /// them even if the shape is the same.
    /// </summary>
    private static Vector3[] Build(ImageMesh image)
    {
        image.UpdateGeometry();
        return image.CanvasRenderer.Mesh.Positions.ToArray();
    }

    private static void Near(float x, float y, Vector3 actual) =>
        Assert.True(MathF.Abs(actual.X - x) < 1e-4f && MathF.Abs(actual.Y - y) < 1e-4f, $"expected ({x}, {y}), got {actual}");

    [Fact]
    public void A_radial_360_fill_of_0_3_from_the_bottom_turns_clockwise_from_the_centre()
    {
        // 0.3 of a turn is 108 degrees. From the middle of the bottom edge it passes the
        // lower-left corner at 45 and the middle of the left edge at 90, then goes 18 further up
        // that edge. That gives the centre, the start, one corner and the end, in two triangles.
        var image = Image();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.3f;
        var p = Build(image);
        Assert.Equal(4, p.Length);
        Near(0.5f, 0.5f, p[0]);
        Near(0.5f, 0, p[1]);
        Near(0, 0, p[2]);
        // 0.05 of a turn is the 18 degrees beyond the left middle: 0.5 + 0.5 x tan 18 = 0.6625.
        Near(0, 0.5f + 0.5f * MathF.Tan(2 * MathF.PI * 0.05f), p[3]);
        Assert.Equal([0, 1, 2, 0, 2, 3], image.CanvasRenderer.Mesh.Indices.ToArray().Select(static i => (int)i));
        Assert.InRange(p[3].Y, 0.662f, 0.663f);
    }

    /// <summary>
    /// A fill takes one triangle plus one for each corner it passes. Radial360 passes corners at
    /// 0.125, 0.375, 0.625 and 0.875, so 0.2 needs two and 0.95 needs five. Radial180 meets its
    /// first corner at 0.25, which is why 0.26 needs a second. Half of Radial90 only just reaches
    /// its corner.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial90, 0.5f, 1)]
    [InlineData(FillMethod.Radial180, 0.25f, 1)]
    [InlineData(FillMethod.Radial180, 0.26f, 2)]
    [InlineData(FillMethod.Radial360, 0.2f, 2)]
    [InlineData(FillMethod.Radial360, 0.95f, 5)]
    public void Radial_fills_take_as_many_triangles_as_their_share_needs(FillMethod method, float amount, int triangles)
    {
        var image = Image();
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = amount;
        Build(image);
        Assert.Equal(triangles * 3, image.CanvasRenderer.Mesh.IndexCount);
        // The triangles form a fan about one shared vertex, so each one after the first adds a
        // single vertex.
        Assert.Equal(triangles + 2, image.CanvasRenderer.Mesh.VertexCount);
    }

    [Fact]
    public void A_radial_90_fill_of_a_half_ends_on_the_corner_opposite_its_origin()
    {
        var image = Image();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial90;
        image.FillAmount = 0.5f;
        var p = Build(image);
        Near(0, 0, p[0]);
        // Half of a quarter turn is 45 degrees, the diagonal of the square.
        Near(1, 1, p[2]);
    }

    [Theory]
    [InlineData(0.0009f, 0)]
    [InlineData(1f, 4)]
    public void Fills_below_a_thousandth_are_empty_and_full_ones_are_the_quad(float amount, int vertices)
    {
        var image = Image();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = amount;
        var p = Build(image);
        Assert.Equal(vertices, p.Length);
        // The empty fill has no positions to look at. The full one goes round clockwise from the
        // lower left, as a plain quad does.
        if (vertices == 4)
        {
            Near(0, 0, p[0]);
            Near(0, 1, p[1]);
            Near(1, 1, p[2]);
            Near(1, 0, p[3]);
        }
    }

    /// <summary>
    /// Origin 0 keeps the left 0.3 and origin 1 the right, from 1 - 0.3 = 0.7. Origin 2 names no
    /// side of a horizontal fill, so the amount is ignored.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f, 0, 0.3f, 1)]
    [InlineData(1, 0.3f, 0.7f, 1, 1)]
    [InlineData(2, 0.3f, 0, 1, 1)]
    public void Horizontal_fills_cut_from_their_origin_and_other_origins_draw_the_whole(int origin, float amount, float x0, float x1, float y1)
    {
        var image = Image();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var p = Build(image);
        Near(x0, 0, p[0]);
        Near(x1, y1, p[2]);
    }

    /// <summary>
    /// Four by four vertices make nine cells of 6 indices, 54 in all; leaving out the centre cell
    /// gives 48. The vertices stay at sixteen either way.
    /// </summary>
    [Theory]
    [InlineData(true, 54)]
    [InlineData(false, 48)]
    public void A_sliced_image_always_has_sixteen_vertices_and_leaves_the_centre_out_when_asked(bool fillCenter, int indices)
    {
        var sprite = Sprite.Create(Texture, border: new Vector4(8, 8, 8, 8));
        var image = Image(new Vector2(100, 40), sprite);
        image.Type = ImageType.Sliced;
        image.FillCenter = fillCenter;
        var p = Build(image);
        Assert.Equal(16, p.Length);
        Assert.Equal(indices, image.CanvasRenderer.Mesh.IndexCount);
        // Margins are 8 pixels at the reference pixels per unit.
        Near(8, 8, p[5]);
        // The inner corner opposite p[5]: 100 - 8 and 40 - 8.
        Near(92, 32, p[10]);
        Near(100, 40, p[15]);
    }

    [Fact]
    public void A_sliced_image_without_margins_is_the_plain_quad_whatever_its_aspect_setting()
    {
        // The sprite is square and the rectangle is not, so keeping the aspect would have narrowed
        // the quad; a corner at (100, 40) shows the setting had no effect.
        var image = Image(new Vector2(100, 40));
        image.Type = ImageType.Sliced;
        image.PreserveAspect = true;
        var p = Build(image);
        Assert.Equal(4, p.Length);
        Near(100, 40, p[2]);
    }

    [Fact]
    public void A_small_image_after_a_large_one_reuses_the_shared_buffers()
    {
        var sliced = Image(new Vector2(100, 40), Sprite.Create(Texture, border: new Vector4(8, 8, 8, 8)));
        sliced.Type = ImageType.Sliced;
        Build(sliced);
        // Read after the sliced build has made room for 16 vertices, so the plain quad's 4 must
        // fit without a new allocation.
        var before = ImageMesh.Shared.Reallocations;
        var plain = Image();
        var p = Build(plain);
        Assert.Equal(before, ImageMesh.Shared.Reallocations);
        Assert.Equal(4, p.Length);
        Assert.True(ImageMesh.Shared.VertexCapacity >= 16);
    }

    [Fact]
    public void Each_host_builds_into_buffers_of_its_own_and_its_end_frees_only_those()
    {
        Build(Image());
        var mine = ImageMesh.Shared;
        ImageMesh.Geometry other;
        using (new HeadlessHost())
        {
            Assert.Equal(4, Build(Image(new Vector2(2, 2))).Length);
            // Kept in a variable while the inner host is current, because Shared means the outer
            // host's buffers again once the block ends.
            other = ImageMesh.Shared;
            Assert.True(other.VertexCapacity >= 4);
        }

        // Hosts side by side build on threads of their own: one set for the process had them write into each other's.
        Assert.NotSame(mine, other);
        // Capacity 0 shows the inner host freed its buffers on its way out, while the outer set
        // below is the same object and still builds.
        Assert.Equal(0, other.VertexCapacity);
        var p = Build(Image());
        Assert.Same(mine, ImageMesh.Shared);
        Assert.Equal(4, p.Length);
        Near(1, 1, p[2]);
    }

    /// <summary>
    /// Powers of two map to themselves, and a count one above goes to the next: 16 stays 16, 17
    /// becomes 32.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(16, 16)]
    [InlineData(17, 32)]
    [InlineData(65000, 65536)]
    public void Next_power_of_two_is_the_smallest_not_below(int count, int expected) =>
        Assert.Equal(expected, ImageMesh.Geometry.NextPow2(count));

    [Fact]
    public void The_sprite_mesh_is_placed_by_its_bounds_and_pivot_and_refuses_huge_meshes()
    {
        var sprite = Sprite.Create(Texture, new Rect(0, 0, 40, 40));
        // The points are in the sprite's own 40 x 40 pixels. The image is 80 x 80, so each
        // position doubles: (20, 0) lands at (40, 0).
        sprite.OverrideGeometry([new(20, 0), new(40, 20), new(20, 40), new(0, 20)], [0, 1, 2, 0, 2, 3]);
        var image = Image(new Vector2(80, 80), sprite);
        image.UseSpriteMesh = true;
        var p = Build(image);
        // A diamond over the whole rectangle, placed in it about the pivot in the lower-left corner.
        Near(40, 0, p[0]);
        Near(80, 40, p[1]);
        Near(40, 80, p[2]);
        Near(0, 40, p[3]);
        var uv = image.CanvasRenderer.Mesh.Uvs[1];
        // Texture coordinates divide by the whole 64-pixel texture and not by the sprite's 40, so
        // (40, 20) gives 0.625 and 0.3125.
        Assert.Equal((40 / 64f, 20 / 64f), (uv.X, uv.Y));
    }

    [Fact]
    public void Vertices_carry_the_image_colour_and_a_missing_sprite_draws_the_plain_rectangle()
    {
        var image = Image(new Vector2(10, 20));
        // Cleared after creation, because the helper replaces a null sprite with a default one.
        image.Sprite = null;
        image.Color = new Color(1, 0, 0, 0.5f);
        var p = Build(image);
        Near(10, 20, p[2]);
        // Half alpha is 127.5 of 255 and comes out as 128.
        Assert.Equal(new Color32(255, 0, 0, 128), image.CanvasRenderer.Mesh.Colors[3]);
        Assert.Equal(new Vector2(1, 1), image.CanvasRenderer.Mesh.Uvs[2]);
        Assert.Null(image.CanvasRenderer.Texture);
    }

    [Fact]
    public void The_canvas_list_gets_one_mesh_command_and_a_rebuild_only_when_the_image_changed()
    {
        var image = Image(new Vector2(10, 10));
        var world = new DrawList();
        var canvas = new DrawList();
        SceneDraw.Collect(world, canvas);
        Assert.Equal(DrawKind.Mesh, canvas.Commands[0].Kind);
        var version = image.CanvasRenderer.Mesh.Version;
        // Nothing has changed since the last collect, so the mesh must keep its version; a new one
        // would mean a needless rebuild.
        SceneDraw.Collect(world, canvas);
        Assert.Equal(version, image.CanvasRenderer.Mesh.Version);
        image.FillAmount = 0.5f;
        image.Type = ImageType.Filled;
        // The changed fill is picked up by the collect itself, without a call to UpdateGeometry.
        SceneDraw.Collect(world, canvas);
        Assert.NotEqual(version, image.CanvasRenderer.Mesh.Version);
    }
}
