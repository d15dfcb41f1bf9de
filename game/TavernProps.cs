using Playhost;

namespace Vantor.Game;

/// <summary>
/// The cellar tavern's props behind the lobby, each built about the builder's place on the floor: planked floor, stone
/// back wall with its beams, hearth, moonlit window, barrels, a lantern, a crate, a long table with mugs, stools and the
/// post carrying the ceiling beam. Their glowing parts (fire, night sky, candle) go into sub-mesh 1, drawn unlit.
/// </summary>
public static class TavernProps
{
    private static readonly Color Wood = new(0.47f, 0.31f, 0.18f);
    private static readonly Color Boards = new(0.3f, 0.22f, 0.15f);
    private static readonly Color DarkWood = new(0.3f, 0.18f, 0.1f);
    private static readonly Color Stone = new(0.4f, 0.37f, 0.34f);
    private static readonly Color Iron = new(0.2f, 0.19f, 0.18f);

    /// <summary>Planks running away from the camera, their joints staggered, over dark gaps.</summary>
    public static void Floor(PropMeshBuilder b)
    {
        const float left = -10, right = 10, near = -7, far = 5.6f, width = 0.5f, length = 2.5f, gap = 0.015f;
        b.Quad(new(left, -0.01f, near), new(right, -0.01f, near), new(right, -0.01f, far), new(left, -0.01f, far), Vector3.Up, new(0.1f, 0.06f, 0.04f));
        var column = 0;
        for (var x = left; x < right - 1e-3f; x += width, column++)
        {
            // Each column starts its joints at its own offset.
            var z = near - length * (column * 0.37f % 1);
            for (var row = 0; z < far; z += length, row++)
            {
                float z0 = MathF.Max(z, near) + gap, z1 = MathF.Min(z + length, far) - gap;
                var color = PropMeshBuilder.Shade(Boards, 0.75f + 0.3f * Noise(column, row));
                b.Quad(new(x + gap, 0, z0), new(x + width - gap, 0, z0), new(x + width - gap, 0, z1), new(x + gap, 0, z1), Vector3.Up, color);
            }
        }

    }

    /// <summary>Coursed stone blocks proud of their mortar, posts and a beam across under the ceiling.</summary>
    public static void Wall(PropMeshBuilder b)
    {
        const float half = 11, height = 5.2f, course = 0.42f, block = 0.8f, mortar = 0.025f;
        b.Quad(new(-half, 0, 0), new(half, 0, 0), new(half, height, 0), new(-half, height, 0), -Vector3.Forward, new(0.14f, 0.12f, 0.1f));
        var row = 0;
        for (var y = 0f; y < height; y += course, row++)
        {
            var column = 0;
            for (var x = -half - (row % 2) * block / 2; x < half; x += block, column++)
            {
                float x0 = MathF.Max(x, -half) + mortar, x1 = MathF.Min(x + block, half) - mortar;
                var k = 0.7f + 0.35f * Noise(column + 31, row);
                var color = new Color(Stone.R * k, Stone.G * k * (0.97f + 0.05f * Noise(row, column)), Stone.B * k);
                b.Quad(new(x0, y + mortar, -0.02f), new(x1, y + mortar, -0.02f), new(x1, y + course - mortar, -0.02f), new(x0, y + course - mortar, -0.02f),
                    -Vector3.Forward, color);
            }
        }

        foreach (var x in (ReadOnlySpan<float>)[-6.4f, -1.5f, 1.7f, 6.2f])
        {
            b.Box(new(x, 1.85f, -0.16f), new(0.34f, 3.7f, 0.3f), DarkWood);
        }

        b.Box(new(0, 3.88f, -0.2f), new(2 * half, 0.36f, 0.4f), DarkWood);
    }

    /// <summary>A stone fireplace with a wooden mantel, logs on its hearthstone and flames (sub-mesh 1).</summary>
    public static void Hearth(PropMeshBuilder b)
    {
        for (var i = 0; i < 3; i++)
        {
            foreach (var side in (ReadOnlySpan<float>)[-1, 1])
            {
                b.Box(new(side * 0.88f, 0.22f + i * 0.44f, -0.3f), new(0.46f, 0.42f, 0.6f), PropMeshBuilder.Shade(Stone, 0.8f + 0.25f * Noise(i, (int)side + 5)));
            }
        }

        b.Box(new(0, 0.66f, -0.03f), new(1.3f, 1.32f, 0.06f), new(0.06f, 0.045f, 0.04f));
        b.Box(new(0, 1.44f, -0.34f), new(2.5f, 0.22f, 0.72f), DarkWood);
        b.Box(new(0, 2.6f, -0.2f), new(2.0f, 2.1f, 0.4f), PropMeshBuilder.Shade(Stone, 0.85f));
        b.Box(new(0, 0.04f, -0.5f), new(2.5f, 0.08f, 1.0f), PropMeshBuilder.Shade(Stone, 0.7f));
        var bark = new Color(0.28f, 0.17f, 0.09f);
        var cut = new Color(0.6f, 0.44f, 0.26f);
        b.Cylinder(new(-0.45f, 0.17f, -0.32f), new(0.45f, 0.17f, -0.26f), 0.09f, bark, cut, 8);
        b.Cylinder(new(-0.42f, 0.17f, -0.5f), new(0.42f, 0.17f, -0.56f), 0.09f, bark, cut, 8);
        b.Cylinder(new(-0.3f, 0.33f, -0.42f), new(0.35f, 0.31f, -0.4f), 0.08f, bark, cut, 8);
        var orange = new Color(1, 0.42f, 0.08f);
        var yellow = new Color(1, 0.78f, 0.3f);
        foreach (var (x, h) in (ReadOnlySpan<(float, float)>)[(-0.3f, 0.5f), (0, 0.7f), (0.28f, 0.55f)])
        {
            b.Cone(new(x, 0.26f, -0.4f), new(x * 1.1f, 0.26f + h, -0.38f), 0.17f, orange, 8, subMesh: 1);
            b.Cone(new(x, 0.26f, -0.5f), new(x, 0.26f + h * 0.6f, -0.5f), 0.1f, yellow, 8, subMesh: 1);
        }

    }

    /// <summary>A wooden window frame with a cross of glazing bars over the night and a moon (sub-mesh 1).</summary>
    public static void Window(PropMeshBuilder b)
    {
        const float w = 1.2f, h = 1.3f, bar = 0.1f;
        b.Box(new(0, -bar / 2, -0.12f), new(w + 0.3f, bar, 0.26f), DarkWood);
        b.Box(new(0, h + bar / 2, -0.08f), new(w + 0.2f, bar, 0.16f), DarkWood);
        b.Box(new(-(w + bar) / 2, h / 2, -0.08f), new(bar, h, 0.16f), DarkWood);
        b.Box(new((w + bar) / 2, h / 2, -0.08f), new(bar, h, 0.16f), DarkWood);
        b.Box(new(0, h / 2, -0.09f), new(0.05f, h, 0.05f), DarkWood);
        b.Box(new(0, h * 0.55f, -0.09f), new(w, 0.05f, 0.05f), DarkWood);
        var night = new Color(0.13f, 0.19f, 0.33f);
        b.Quad(new(-w / 2, 0, -0.04f), new(w / 2, 0, -0.04f), new(w / 2, h, -0.04f), new(-w / 2, h, -0.04f), -Vector3.Forward, night, subMesh: 1);
        b.Cylinder(new(0.3f, h * 0.78f, -0.05f), new(0.3f, h * 0.78f, -0.06f), 0.12f, new Color(0.8f, 0.84f, 0.9f), new Color(0.8f, 0.84f, 0.9f), 16, subMesh: 1);
    }

    /// <summary>Two barrels standing, one lying before them and a keg on top.</summary>
    public static void Barrels(PropMeshBuilder b)
    {
        b.Barrel(new(-0.5f, 0, 0.3f), new(-0.5f, 1.05f, 0.3f), 0.42f, Wood, Iron);
        b.Barrel(new(0.45f, 0, 0), new(0.45f, 1.0f, 0), 0.4f, PropMeshBuilder.Shade(Wood, 0.9f), Iron);
        b.Barrel(new(-0.6f, 0.3f, -0.75f), new(0.3f, 0.3f, -0.72f), 0.34f, PropMeshBuilder.Shade(Wood, 1.08f), Iron);
        b.Barrel(new(-0.78f, 1.24f, 0.28f), new(-0.22f, 1.24f, 0.32f), 0.2f, PropMeshBuilder.Shade(Wood, 1.15f), Iron);
    }

    /// <summary>An iron lantern: a base, corner posts and a pointed roof round a glowing candle (sub-mesh 1).</summary>
    public static void Lantern(PropMeshBuilder b)
    {
        const float w = 0.2f, h = 0.3f;
        b.Box(new(0, 0.02f, 0), new(w + 0.04f, 0.04f, w + 0.04f), Iron);
        foreach (var (u, v) in (ReadOnlySpan<(float, float)>)[(-1, -1), (-1, 1), (1, -1), (1, 1)])
        {
            b.Box(new(u * w / 2, h / 2, v * w / 2), new(0.025f, h, 0.025f), Iron);
        }

        b.Cone(new(0, h, 0), new(0, h + 0.14f, 0), w * 0.78f, Iron, 4);
        b.Box(new(0, h + 0.17f, 0), new(0.08f, 0.06f, 0.02f), Iron);
        b.Box(new(0, 0.04f + (h - 0.06f) / 2, 0), new(w * 0.8f, h - 0.06f, w * 0.8f), new Color(1, 0.72f, 0.35f), subMesh: 1);
    }

    /// <summary>A slatted crate: a box inside a frame of edge battens, braced across its faces.</summary>
    public static void Crate(PropMeshBuilder b)
    {
        const float s = 0.75f, t = 0.07f;
        var face = new Color(0.58f, 0.42f, 0.23f);
        var batten = new Color(0.44f, 0.29f, 0.15f);
        var c = new Vector3(0, s / 2, 0);
        b.Box(c, new(s - t, s - t, s - t), face);
        foreach (var (u, v) in (ReadOnlySpan<(float, float)>)[(-1, -1), (-1, 1), (1, -1), (1, 1)])
        {
            var (du, dv) = (u * (s - t) / 2, v * (s - t) / 2);
            b.Box(c + new Vector3(du, 0, dv), new(t, s, t), batten);
            b.Box(c + new Vector3(0, du, dv), new(s, t, t), batten);
            b.Box(c + new Vector3(du, dv, 0), new(t, t, s), batten);
        }

        var diagonal = (s - t) * 1.3f;
        b.Box(c + new Vector3(0, 0, -s / 2), new(diagonal, t, 0.03f), batten, Quaternion.Euler(0, 0, 45));
        b.Box(c + new Vector3(-s / 2, 0, 0), new(0.03f, t, diagonal), batten, Quaternion.Euler(45, 0, 0));
    }

    /// <summary>A long trestle table with mugs of ale and a jug on it.</summary>
    public static void Table(PropMeshBuilder b)
    {
        const float top = 0.8f;
        b.Box(new(0, top - 0.045f, 0), new(3.0f, 0.09f, 0.9f), Wood);
        foreach (var x in (ReadOnlySpan<float>)[-1.3f, 1.3f])
        {
            b.Box(new(x, (top - 0.09f) / 2, 0), new(0.12f, top - 0.09f, 0.12f), DarkWood);
            b.Box(new(x, 0.05f, 0), new(0.16f, 0.1f, 0.8f), DarkWood);
        }

        b.Box(new(0, 0.3f, 0), new(2.6f, 0.08f, 0.08f), DarkWood);
        var mug = new Color(0.62f, 0.5f, 0.36f);
        var foam = new Color(0.96f, 0.9f, 0.74f);
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-1.05f, -0.18f), (-0.45f, 0.15f), (0.25f, -0.2f), (0.95f, 0.1f)])
        {
            b.Cylinder(new(x, top, z), new(x, top + 0.2f, z), 0.085f, mug, foam, 10);
            b.Box(new(x + 0.11f, top + 0.1f, z), new(0.04f, 0.13f, 0.04f), mug);
        }

        b.Revolve(new(0.55f, top, 0.05f), new(0.55f, top + 0.36f, 0.05f), 0.13f, 12, [0, 0.25f, 0.5f, 0.75f, 0.9f, 1],
            static t => t < 0.8f ? 0.75f + 0.3f * MathF.Sin(MathF.PI * t * 1.1f) : 0.55f, static (_, ring) => ring == 4 ? Iron : new Color(0.55f, 0.35f, 0.22f),
            new Color(0.25f, 0.15f, 0.08f));
    }

    /// <summary>Three round stools in a row.</summary>
    public static void Stools(PropMeshBuilder b)
    {
        foreach (var x in (ReadOnlySpan<float>)[-0.95f, 0, 0.95f])
        {
            b.Cylinder(new(x, 0.42f, 0), new(x, 0.48f, 0), 0.2f, Wood, PropMeshBuilder.Shade(Wood, 1.1f), 12);
            foreach (var (u, v) in (ReadOnlySpan<(float, float)>)[(-1, -1), (-1, 1), (1, -1), (1, 1)])
            {
                b.Box(new(x + u * 0.1f, 0.21f, v * 0.1f), new(0.05f, 0.42f, 0.05f), DarkWood);
            }
        }

    }

    /// <summary>
    /// The wooden post carrying the ceiling beam across the room, braced to it on both sides, and the beam running back
    /// from it to the wall <paramref name="toWall"/> behind.
    /// </summary>
    public static void Post(PropMeshBuilder b, float toWall)
    {
        const float height = 3.55f, beam = 0.3f;
        b.Box(new(0, height / 2, 0), new(0.55f, height, 0.55f), DarkWood);
        b.Box(new(0, 0.5f, 0), new(0.6f, 0.06f, 0.6f), Iron);
        b.Box(new(0, height + beam / 2, 0), new(14, beam, 0.4f), DarkWood);
        b.Box(new(0, height + beam / 2 + 0.02f, toWall / 2), new(0.36f, beam, toWall), PropMeshBuilder.Shade(DarkWood, 0.9f));
        foreach (var side in (ReadOnlySpan<float>)[-1, 1])
        {
            b.Box(new(side * 0.5f, height - 0.4f, 0), new(0.9f, 0.16f, 0.2f), DarkWood, Quaternion.Euler(0, 0, side * 45));
        }

    }

    // A steady value in [0, 1] for a pair of indices, so the same planks and stones vary the same way every run.
    private static float Noise(int a, int b)
    {
        var h = unchecked((uint)(a * 73856093) ^ (uint)(b * 19349663));
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xffff) / 65535f;
    }
}
