/*
 * Keeps a managed copy of the sprite an image shows, so that the mesh builders read plain arrays
 * and values. `UpdateGeometry` calls `Invalidate` before it picks a builder, and the builders then
 * read the properties. The stored sprite and pixels per unit double as the cache key: while both
 * match, the copy stays as it is.
 */
using Playhost;

namespace Vantor.UI;

public partial class ImageMesh
{
    /// <summary>
    /// What one image read of its shown sprite: refreshed when the sprite object changes or the image's pixels per
    /// unit do, and kept otherwise. Its buffers grow and are reused.
    /// </summary>
    internal sealed class SpriteData
    {
        /// <summary>
        /// May be longer than what is in use and hold leftovers of an earlier sprite past the
        /// counts, so read them through the spans below.
        /// </summary>
        private Vector2[] _vertices = [];
        private Vector2[] _uvs = [];
        private ushort[] _triangles = [];

        public Sprite? Sprite { get; private set; }

        public int VertexCount { get; private set; }

        public int TriangleIndexCount { get; private set; }

        public ReadOnlySpan<Vector2> Vertices => _vertices.AsSpan(0, VertexCount);

        public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, VertexCount);

        public ReadOnlySpan<ushort> Triangles => _triangles.AsSpan(0, TriangleIndexCount);

        public float PixelsPerUnit { get; private set; }

        /// <summary>The sprite rectangle's width and height in pixels.</summary>
        public Vector2 Size { get; private set; }

        public Vector4 OuterUv { get; private set; }

        public Vector4 InnerUv { get; private set; }

        /// <summary>
        /// In sprite pixels as left, bottom, right, top: at a width of 100, X = 10 and Z = 20 draw
        /// from 10% to 80% of the rectangle.
        /// </summary>
        public Vector4 Padding { get; private set; }

        public Vector4 Border { get; private set; }

        public Vector2 PivotPixels { get; private set; }

        /// <summary>The sprite mesh's bounds, twice their extents.</summary>
        public Vector2 BoundsSize { get; private set; }

        /// <summary>Refreshes from the image's shown sprite when it changed; true while it shows one.</summary>
        public bool Invalidate(Image image)
        {
            var shown = image.ActiveSprite;
            if (shown is not null && shown.IsDestroyed)
            {
                // A destroyed sprite counts as none, so a copy taken from it is cleared below.
                shown = null;
            }

            var ppu = image.PixelsPerUnit;
            if (ReferenceEquals(shown, Sprite) && ppu == PixelsPerUnit)
            {
                return shown is not null;
            }

            Sprite = shown;
            PixelsPerUnit = ppu;
            if (shown is null)
            {
                // The arrays stay for the next sprite; zero counts are enough to empty the spans.
                VertexCount = 0;
                TriangleIndexCount = 0;
                Size = default;
                OuterUv = InnerUv = Padding = Border = default;
                PivotPixels = BoundsSize = default;
                return false;
            }

            var vertices = shown.Vertices;
            var uvs = shown.Uvs;
            var triangles = shown.Triangles;
            Grow(ref _vertices, vertices.Length);
            Grow(ref _uvs, uvs.Length);
            Grow(ref _triangles, triangles.Length);
            vertices.CopyTo(_vertices);
            uvs.CopyTo(_uvs);
            triangles.CopyTo(_triangles);
            // The shorter length keeps each index valid in both arrays: 6 vertices with 4
            // coordinates give 4.
            VertexCount = Math.Min(vertices.Length, uvs.Length);
            TriangleIndexCount = triangles.Length;
            Size = shown.Size;
            OuterUv = shown.OuterUv;
            InnerUv = shown.InnerUv;
            Padding = shown.Padding;
            Border = shown.Border;
            PivotPixels = shown.PivotPixels;
            var bounds = shown.Bounds;
            BoundsSize = new Vector2(bounds.Size.X, bounds.Size.Y);
            return true;
        }

        /// <summary>
        /// Drops the old contents, as the caller overwrites them. At least doubles: length 4
        /// becomes 8 when 5 are needed, 20 when 20 are.
        /// </summary>
        private static void Grow<T>(ref T[] buffer, int needed)
        {
            if (buffer.Length < needed)
            {
                buffer = new T[Math.Max(needed, buffer.Length * 2)];
            }
        }
    }
}
