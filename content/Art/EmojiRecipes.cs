/*
 * Draws one emoji, picked by its id, in a 96 pixel square at the canvas's origin. The feelings
 * start with Face, whose filled disc has to go down first, and then add eyes, mouth and extras on
 * top; the thumb is built from two rounded boxes instead. HasRecipe tells a caller beforehand
 * whether an id has a picture of its own.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>The emoji: faces by feeling and a thumb; an id of no known feeling is a grey face with a question mark.</summary>
internal static class EmojiRecipes
{
    public const int Size = 96;

    private static readonly SKColor Skin = new(255, 210, 70);

    /// <summary>
    /// Keep this list equal to the cases in Draw, which does not consult it. The match is
    /// case-sensitive, and null gives false here and the question mark there.
    /// </summary>
    public static bool HasRecipe(string id) => id is "wave" or "laugh" or "angry" or "thumbs-up" or "cry";

    public static void Draw(SKCanvas canvas, string id)
    {
        using var ink = Ink.Line(Ink.Outline, 4);
        using var dark = Ink.Fill(Ink.Outline);
        switch (id)
        {
            case "wave":
                Face(canvas, Skin);
                Eyes(canvas, dark);
                // Angles run clockwise from the right, so 20 to 160 passes the bottom of the oval
                // and makes a smile. The arcs from 200 to 340 in the other cases pass the top, for
                // a frown or a closed, laughing eye.
                canvas.DrawArc(new SKRect(30, 40, 66, 70), 20, 140, false, ink);
                using (var hand = new SKPath())
                {
                    hand.AddRoundRect(new SKRect(68, 12, 90, 38), 9, 9);
                    Ink.Shape(canvas, hand, Ink.Lighter(Skin, 0.1f), 3);
                }

                break;
            case "laugh":
                Face(canvas, Skin);
                canvas.DrawArc(new SKRect(28, 30, 42, 42), 200, 140, false, ink);
                canvas.DrawArc(new SKRect(54, 30, 68, 42), 200, 140, false, ink);
                using (var mouth = new SKPath())
                {
                    mouth.MoveTo(28, 54);
                    mouth.LineTo(68, 54);
                    // Passing false joins the arc to the lip line instead of starting a new
                    // contour. It follows the oval's lower half down to y 76, and Close seals the
                    // left corner.
                    mouth.ArcTo(new SKRect(28, 34, 68, 76), 0, 180, false);
                    mouth.Close();
                    Ink.Shape(canvas, mouth, new SKColor(140, 30, 40), 3);
                }

                break;
            case "angry":
                Face(canvas, new SKColor(250, 110, 60));
                Eyes(canvas, dark);
                canvas.DrawLine(26, 26, 42, 34, ink);
                canvas.DrawLine(70, 26, 54, 34, ink);
                canvas.DrawArc(new SKRect(32, 56, 64, 78), 200, 140, false, ink);
                break;
            case "thumbs-up":
                using (var fist = new SKPath())
                {
                    fist.AddRoundRect(new SKRect(24, 42, 72, 82), 10, 10);
                    Ink.Shape(canvas, fist, Skin, 3.5f);
                }

                // The thumb reaches 8 pixels into the fist, y 42 to 50, and is drawn second to
                // hide the fist's top edge there.
                using (var thumb = new SKPath())
                {
                    thumb.AddRoundRect(new SKRect(30, 12, 46, 50), 8, 8);
                    Ink.Shape(canvas, thumb, Skin, 3.5f);
                }

                canvas.DrawLine(50, 56, 72, 56, ink);
                canvas.DrawLine(50, 68, 72, 68, ink);
                break;
            case "cry":
                Face(canvas, Skin);
                Eyes(canvas, dark);
                canvas.DrawArc(new SKRect(32, 58, 64, 78), 200, 140, false, ink);
                using (var tear = Ink.Fill(new SKColor(90, 170, 255)))
                {
                    canvas.DrawOval(30, 52, 5, 9, tear);
                    canvas.DrawOval(66, 52, 5, 9, tear);
                }

                break;
            default:
                Face(canvas, new SKColor(190, 190, 200));
                StrokeFont.DrawCentred(canvas, "?", new SKRect(18, 18, 78, 78), 44, SKColors.White, Ink.Outline, 6);
                break;
        }
    }

    private static void Face(SKCanvas canvas, SKColor color)
    {
        Ink.Circle(canvas, 48, 50, 40, color, 4);
        Ink.Shine(canvas, 34, 26, 10, 110);
    }

    private static void Eyes(SKCanvas canvas, SKPaint dark)
    {
        canvas.DrawOval(36, 38, 5, 7, dark);
        canvas.DrawOval(60, 38, 5, 7, dark);
    }
}
