using Playhost;
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// The collection's art on a page of its own: a portrait per avatar (at "Art/Avatars/" and its view id, the head of the
/// animal it names), a frame per rarity ("Art/Collection/frame-" and the rarity in lower case) and the lock, tick and
/// new marks ("Art/Collection/lock", "tick", "new"). The character portraits are the lobby's.
/// </summary>
public static class CollectionRecipes
{
    public const string AtlasAddress = "Art/Collection/Atlas";
    public const string AvatarFolder = "Art/Avatars/";
    public const string FrameFolder = "Art/Collection/frame-";
    public const string MarkFolder = "Art/Collection/";

    public static readonly string[] Rarities = ["none", "common", "rare", "epic", "legendary", "mythical", "heroic"];
    public static readonly string[] Marks = ["lock", "tick", "new"];

    private const int Cell = 128;
    private const int Columns = 8;

    /// <summary>Draws the page and registers every sprite at its address; its addresses, in drawing order.</summary>
    public static IReadOnlyList<string> Register(IEnumerable<string> avatarViewIds)
    {
        ArgumentNullException.ThrowIfNull(avatarViewIds);
        var jobs = new List<(string Address, Action<SKCanvas> Draw)>();
        foreach (var id in avatarViewIds.Where(static id => !string.IsNullOrEmpty(id)).Distinct(StringComparer.Ordinal))
        {
            jobs.Add((AvatarFolder + id, c => Avatar(c, id)));
        }

        foreach (var rarity in Rarities)
        {
            jobs.Add((FrameFolder + rarity, c => Frame(c, rarity)));
        }

        jobs.Add((MarkFolder + "lock", Lock));
        jobs.Add((MarkFolder + "tick", Tick));
        jobs.Add((MarkFolder + "new", New));

        var rows = (jobs.Count + Columns - 1) / Columns;
        var height = 1;
        while (height < rows * Cell)
        {
            height *= 2;
        }

        const int width = Columns * Cell;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            for (var i = 0; i < jobs.Count; i++)
            {
                canvas.Save();
                canvas.Translate((i % Columns) * Cell, (i / Columns) * Cell);
                canvas.ClipRect(new SKRect(0, 0, Cell, Cell));
                jobs[i].Draw(canvas);
                canvas.Restore();
            }

            canvas.Flush();
        }

        var atlas = Texture.FromRgbaTopDown(AtlasAddress, width, height, bitmap.GetPixelSpan());
        Resources.Register(AtlasAddress, atlas);
        var addresses = new List<string>(jobs.Count);
        for (var i = 0; i < jobs.Count; i++)
        {
            // The page keeps rows from the bottom.
            var region = new Rect((i % Columns) * Cell, height - ((i / Columns) + 1) * Cell, Cell, Cell);
            var sprite = Sprite.Create(atlas, region, Vector4.Zero, BakedArt.PixelsPerUnit);
            sprite.Name = jobs[i].Address;
            Resources.Register(jobs[i].Address, sprite);
            addresses.Add(jobs[i].Address);
        }

        return addresses;
    }

    /// <summary>
    /// A round badge with the head its view id names ("avatar/fox", "avatar/owl", "avatar/bear"), each drawn in shapes
    /// of its own; an id of another animal gets a plain animal face in the id's own colours.
    /// </summary>
    internal static void Avatar(SKCanvas canvas, string id)
    {
        var hash = Ink.Hash(id);
        Ink.Circle(canvas, 64, 64, 58, SKColor.FromHsl((hash / 5) % 360, 35, 28));
        switch (id[(id.LastIndexOf('/') + 1)..])
        {
            case "fox":
                Fox(canvas);
                break;
            case "owl":
                Owl(canvas);
                break;
            case "bear":
                Bear(canvas);
                break;
            default:
                Face(canvas, SKColor.FromHsl(hash % 360, 55, 55));
                break;
        }

        Ink.Shine(canvas, 44, 44, 10, 90);
    }

    // Tall pointed ears, an orange head narrowing to the chin, a white mask under the eyes, a black nose.
    private static void Fox(SKCanvas canvas)
    {
        var fur = new SKColor(226, 122, 48);
        using (var ears = Ink.Polygon(28, 58, 36, 12, 60, 40, 68, 40, 92, 12, 100, 58))
        {
            Ink.Shape(canvas, ears, Ink.Darker(fur, 0.15f));
        }

        using (var inner = Ink.Polygon(38, 46, 40, 24, 52, 40, 76, 40, 88, 24, 90, 46))
        {
            Ink.Shape(canvas, inner, new SKColor(250, 226, 200), 2);
        }

        using (var head = new SKPath())
        {
            head.MoveTo(26, 60);
            head.CubicTo(30, 34, 98, 34, 102, 60);
            head.CubicTo(100, 84, 78, 104, 64, 108);
            head.CubicTo(50, 104, 28, 84, 26, 60);
            head.Close();
            Ink.Shape(canvas, head, fur);
        }

        using (var mask = new SKPath())
        {
            mask.MoveTo(32, 72);
            mask.QuadTo(48, 66, 64, 80);
            mask.QuadTo(80, 66, 96, 72);
            mask.CubicTo(88, 92, 74, 104, 64, 106);
            mask.CubicTo(54, 104, 40, 92, 32, 72);
            mask.Close();
            Ink.Shape(canvas, mask, new SKColor(248, 244, 236), 2);
        }

        using var ink = Ink.Fill(Ink.Outline);
        canvas.DrawOval(50, 64, 5, 3.5f, ink);
        canvas.DrawOval(78, 64, 5, 3.5f, ink);
        canvas.DrawCircle(64, 100, 5, ink);
    }

    // Ear tufts over a round head, a pale disc round each big eye, a hooked beak and the breast's feather marks.
    private static void Owl(SKCanvas canvas)
    {
        var plumage = new SKColor(140, 104, 72);
        using (var tufts = Ink.Polygon(30, 44, 34, 14, 54, 34, 74, 34, 94, 14, 98, 44))
        {
            Ink.Shape(canvas, tufts, Ink.Darker(plumage, 0.25f));
        }

        Ink.Circle(canvas, 64, 70, 38, plumage);
        var disc = new SKColor(236, 220, 190);
        Ink.Circle(canvas, 47, 62, 17, disc, 2);
        Ink.Circle(canvas, 81, 62, 17, disc, 2);
        var iris = new SKColor(244, 190, 40);
        Ink.Circle(canvas, 47, 62, 10, iris, 2);
        Ink.Circle(canvas, 81, 62, 10, iris, 2);
        using (var ink = Ink.Fill(Ink.Outline))
        {
            canvas.DrawCircle(47, 62, 5, ink);
            canvas.DrawCircle(81, 62, 5, ink);
        }

        using (var beak = Ink.Polygon(57, 76, 71, 76, 64, 94))
        {
            Ink.Shape(canvas, beak, new SKColor(232, 150, 40), 2);
        }

        using var feathers = Ink.Line(Ink.Darker(plumage, 0.35f), 2.5f);
        foreach (var (x, y) in new[] { (48f, 94f), (64f, 100f), (80f, 94f) })
        {
            using var mark = new SKPath();
            mark.MoveTo(x - 5, y);
            mark.QuadTo(x, y + 5, x + 5, y);
            canvas.DrawPath(mark, feathers);
        }
    }

    // Round ears on a round brown head, a pale muzzle and a broad nose.
    private static void Bear(SKCanvas canvas)
    {
        var fur = new SKColor(128, 84, 52);
        Ink.Circle(canvas, 36, 40, 14, Ink.Darker(fur, 0.15f));
        Ink.Circle(canvas, 92, 40, 14, Ink.Darker(fur, 0.15f));
        Ink.Circle(canvas, 36, 40, 7, Ink.Lighter(fur, 0.3f), 0);
        Ink.Circle(canvas, 92, 40, 7, Ink.Lighter(fur, 0.3f), 0);
        Ink.Circle(canvas, 64, 70, 38, fur);
        using (var muzzle = new SKPath())
        {
            muzzle.AddOval(new SKRect(44, 74, 84, 104));
            Ink.Shape(canvas, muzzle, Ink.Lighter(fur, 0.5f), 2);
        }

        using var ink = Ink.Fill(Ink.Outline);
        canvas.DrawCircle(50, 62, 5, ink);
        canvas.DrawCircle(78, 62, 5, ink);
        canvas.DrawOval(64, 82, 7, 5, ink);
    }

    // The plain animal face of an avatar no recipe names.
    private static void Face(SKCanvas canvas, SKColor fur)
    {
        using (var ears = Ink.Polygon(30, 50, 40, 16, 56, 40, 72, 40, 88, 16, 98, 50))
        {
            Ink.Shape(canvas, ears, Ink.Darker(fur, 0.2f));
        }

        Ink.Circle(canvas, 64, 70, 36, fur);
        Ink.Circle(canvas, 64, 84, 16, Ink.Lighter(fur, 0.5f), 2);
        using var eye = Ink.Fill(Ink.Outline);
        canvas.DrawCircle(50, 64, 5, eye);
        canvas.DrawCircle(78, 64, 5, eye);
        canvas.DrawCircle(64, 80, 4, eye);
    }

    // A rounded border in the rarity's colour, open in the middle for the portrait.
    private static void Frame(SKCanvas canvas, string rarity)
    {
        var color = ItemRecipes.RarityColor(rarity);
        using var paint = Ink.Line(color, 8);
        canvas.DrawRoundRect(new SKRect(6, 6, 122, 122), 18, 18, paint);
        using var inner = Ink.Line(Ink.Darker(color), 2);
        canvas.DrawRoundRect(new SKRect(12, 12, 116, 116), 14, 14, inner);
    }

    private static void Lock(SKCanvas canvas)
    {
        using (var shackle = Ink.Line(new SKColor(190, 190, 200), 12))
        {
            canvas.DrawArc(new SKRect(36, 16, 92, 72), 180, 180, false, shackle);
        }

        Ink.Rect(canvas, new SKRect(24, 52, 104, 116), 12, new SKColor(230, 180, 60));
        Ink.Circle(canvas, 64, 80, 9, Ink.Outline, 0);
    }

    private static void Tick(SKCanvas canvas)
    {
        Ink.Circle(canvas, 64, 64, 54, new SKColor(70, 190, 100));
        using var mark = Ink.Line(SKColors.White, 14);
        using var path = new SKPath();
        path.MoveTo(36, 66);
        path.LineTo(56, 88);
        path.LineTo(94, 42);
        canvas.DrawPath(path, mark);
    }

    private static void New(SKCanvas canvas)
    {
        using var star = Ink.Polygon(64, 8, 78, 46, 120, 46, 86, 72, 98, 114, 64, 90, 30, 114, 42, 72, 8, 46, 50, 46);
        Ink.Shape(canvas, star, new SKColor(240, 70, 70));
        Ink.Circle(canvas, 64, 62, 14, SKColors.White, 0);
    }
}
