/*
 * Checks the meshes that two image components build from a sprite's own geometry, by calling
 * OnPopulateMesh directly and reading the vertex list. The animated image is sized by the sprite
 * and a scale, the icon image by its rectangle measured against a default frame size. Further
 * tests cover the settings under which no vertices are added.
 */
using Playhost;
using Vantor.UI;

namespace App.Tests.Vantor.UI;

public sealed class TexturePackerImageTests : FrameFixture
{
    private static readonly Texture Page = Texture.Create("page", 128, 128);

    private static T Image<T>(Vector2 size, Sprite sprite) where T : TexturePackerImage, new()
    {
        var canvas = Canvas.Create("canvas");
        var rect = RectTransform.Create("image", canvas.SceneObject.Transform);
        rect.SizeDelta = size;
        var image = rect.SceneObject.AddComponent<T>();
        image.Sprite = sprite;
        // Needed for any vertices to appear; the test that expects an empty mesh turns it off
        // again.
        image.UseSpriteMesh = true;
        return image;
    }

    /// <summary>
    /// Measures the bounding box of the generated vertices. It needs at least one vertex, because
    /// Min and Max throw on an empty array.
    /// </summary>
    private static (float MinX, float MinY, float MaxX, float MaxY) Extent(TexturePackerImage image)
    {
        var list = new VertexList();
        image.OnPopulateMesh(list);
        var p = list.Positions.ToArray();
        return (p.Min(static v => v.X), p.Min(static v => v.Y), p.Max(static v => v.X), p.Max(static v => v.Y));
    }

    [Fact]
    public void The_animated_image_draws_its_sprite_at_its_own_size_times_the_scale_less_the_pivot()
    {
        // 100 by 50 pixels at the reference pixels per unit: one pixel per canvas unit.
        var image = Image<TexturePackerAnimatedImage>(new Vector2(10, 10), Sprite.Create(Page, new Rect(0, 0, 100, 50)));
        image.SpriteScale = 2;
        // The sprite is 100 by 50 and the scale 2, so the box is 200 by 100; the 10 by 10
        // rectangle plays no part. It lies half a unit lower on both axes than a box centred on
        // zero, which would run from -100 to 100 and from -50 to 50.
        Assert.Equal((-100.5f, -50.5f, 99.5f, 49.5f), Extent(image));
    }

    /// <summary>
    /// The rectangle is 40 by 20 and the frame 20 by 20. Row one scales by 2 across and 1 up,
    /// giving 40 by 20. Row two first cuts the rectangle to the square shape of the frame, giving
    /// 20 by 20.
    /// </summary>
    [Theory]
    [InlineData(false, 40f, 20f)]
    [InlineData(true, 20f, 20f)]
    public void The_icon_image_fits_the_sprite_as_its_rectangle_stands_for_the_default_frame(bool preserve, float width, float height)
    {
        var image = Image<TexturePackerIconImage>(new Vector2(40, 20), Sprite.Create(Page, new Rect(0, 0, 20, 20)));
        image.DefaultSpriteSize = new Vector2(20, 20);
        image.PreserveAspect = preserve;
        var (minX, minY, maxX, maxY) = Extent(image);
        // Twice the frame's width draws twice as wide; preserving the frame's aspect narrows the rectangle first.
        Assert.Equal((width, height), (MathF.Round(maxX - minX), MathF.Round(maxY - minY)));
    }

    /// <summary>
    /// Each row breaks just one of the two conditions, the type in the first and the mesh flag in
    /// the second, and either alone must leave the list empty.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Sliced, true)]
    [InlineData(ImageType.Simple, false)]
    public void Only_a_simple_image_using_the_sprite_mesh_adds_vertices(ImageType type, bool useMesh)
    {
        var image = Image<TexturePackerIconImage>(new Vector2(10, 10), Sprite.Create(Page));
        image.Type = type;
        image.UseSpriteMesh = useMesh;
        var list = new VertexList();
        image.OnPopulateMesh(list);
        Assert.Equal(0, list.CurrentVertCount);
    }

    [Fact]
    public void A_mesh_of_twelve_indices_adds_four_triangles_and_a_zero_frame_draws_nothing_with_one_warning()
    {
        var sprite = Sprite.Create(Page, new Rect(0, 0, 40, 40));
        // Vertex 4 is the centre of the square and is shared by the four triangles around it, so
        // 12 indices need only 5 vertices.
        sprite.OverrideGeometry([new(0, 0), new(40, 0), new(40, 40), new(0, 40), new(20, 20)], [4, 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0]);
        var image = Image<TexturePackerIconImage>(new Vector2(40, 40), sprite);
        var list = new VertexList();
        image.OnPopulateMesh(list);
        Assert.Equal((5, 12), (list.CurrentVertCount, list.CurrentIndexCount));

        var warnings = 0;
        void Count(LogMessage m) => warnings += m.Type == LogType.Warning ? 1 : 0;
        PlayhostLog.MessageReceived += Count;
        try
        {
            image.DefaultSpriteSize = new Vector2(0, 40);
            // The list still holds the 5 vertices from before, so the final count of 0 shows that
            // it is emptied even when nothing is drawn. The second call checks that the warning is
            // not repeated.
            image.OnPopulateMesh(list);
            image.OnPopulateMesh(list);
        }
        finally
        {
            // The event is static, so a handler left attached would go on counting after this
            // test.
            PlayhostLog.MessageReceived -= Count;
        }

        Assert.Equal((0, 1), (list.CurrentVertCount, warnings));
    }
}
