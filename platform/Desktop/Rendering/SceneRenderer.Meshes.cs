using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Playhost.Desktop.Rendering;

/// <summary>Canvas meshes and sprite-font text.</summary>
public sealed partial class SceneRenderer
{
    private readonly System.Text.StringBuilder _run = new(16);

    // Meshes go into the frame's batch beside the quads: one of the page's textures keeps the batch going.
    private void DrawMesh(in DrawCommand command)
    {
        if (command.Mesh is not { HasMesh: true, IsDestroyed: false } renderer)
        {
            return;
        }

        var (texture, area, _) = Image(renderer.Texture);
        _quads.Add(renderer.Mesh, texture, area, command.Color, new MeshPlacement(command.From, command.To, _viewX, _viewY, _ppu, _height),
            _effect, _sampler);
    }

    /// <summary>
    /// A text of a sprite font: each character it or its fallbacks have is that sprite scaled to the line, the others
    /// the host's face at the same size, laid out in one line and placed by the alignment.
    /// </summary>
    private void DrawSpriteText(in DrawCommand command, XColor color, FontAsset font)
    {
        var characters = command.Text is { } text ? text.AsSpan() : command.Characters.Span;
        var pixelSize = command.FontSize * _ppu;
        if (characters.IsEmpty || pixelSize < 1)
        {
            return;
        }

        var face = _fonts.Get(pixelSize);
        var width = 0f;
        var run = 0f;
        // The spacing after the last glyph, which ends the line with nothing to space from.
        var trailing = 0f;
        _run.Clear();
        foreach (var c in characters)
        {
            if (font.TryFindGlyph(c, out var glyph, out var from))
            {
                var k = pixelSize / from.LineHeight;
                width += EndRun(face) + (glyph.Size.X + from.Spacing) * k;
                trailing = from.Spacing * k;
            }
            else
            {
                _run.Append(c);
                trailing = 0;
            }
        }

        width += EndRun(face) - trailing;

        var (x, y, w, h) = ToPixels(command.Bounds);
        var column = (int)command.Alignment % 3;
        var row = (int)command.Alignment / 3;
        var px = MathF.Round(column switch { 0 => x, 1 => x + (w - width) / 2, _ => x + w - width });
        var py = MathF.Round(row switch { 0 => y, 1 => y + (h - pixelSize) / 2, _ => y + h - pixelSize });
        foreach (var c in characters)
        {
            if (font.TryFindGlyph(c, out var glyph, out var from))
            {
                var k = pixelSize / from.LineHeight;
                run = DrawRun(face, px, py, pixelSize, color);
                px += run;
                var (texture, area, found) = Image(glyph.Texture);
                var gw = glyph.Size.X * k;
                if (found)
                {
                    DrawQuad(texture, SourceOf(area, glyph.Offset, glyph.Size), (px, py, gw, glyph.Size.Y * k), 0, color);
                }

                px += gw + from.Spacing * k;
            }
            else
            {
                _run.Append(c);
            }
        }

        DrawRun(face, px, py, pixelSize, color);
    }

    private float EndRun(SpriteFontBase face)
    {
        if (_run.Length == 0)
        {
            return 0;
        }

        var size = face.MeasureString(_run);
        _run.Clear();
        return size.X;
    }

    // The face's characters gathered since the last glyph, drawn at the line's top; answers their width.
    private float DrawRun(SpriteFontBase face, float x, float y, float pixelSize, XColor color)
    {
        if (_run.Length == 0)
        {
            return 0;
        }

        var size = face.MeasureString(_run);
        face.DrawText(_text, _run, new XVector2(x, MathF.Round(y + (pixelSize - size.Y) / 2)), color);
        _run.Clear();
        return size.X;
    }
}
