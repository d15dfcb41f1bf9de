using NativeMemory;
using NativeMemory.Collections;
using Playhost;

namespace Vantor.UI;

public partial class ImageMesh
{
    /// <summary>
    /// The vertex and index buffers every image mesh of a host builds into, one set per host: native arrays of the
    /// persistent kind that only grow, to powers of two, zero-filled when made. The counts say how much of them one
    /// build used.
    /// </summary>
    public sealed unsafe class Geometry : IDisposable
    {
        private Array<Vector3> _positions;
        private Array<Vector2> _uvs;
        private Array<Color32> _colors;
        private Array<Vector2> _secondaryUvs;
        private Array<Vector4> _tangents;
        private Array<Vector3> _normals;
        private Array<ushort> _indices;
        private int _verticesCount;
        private int _indicesCount;

        public int VerticesCount => _verticesCount;

        public int IndicesCount => _indicesCount;

        /// <summary>How many vertices the buffers hold room for.</summary>
        public int VertexCapacity => _positions.Length;

        public int IndexCapacity => _indices.Length;

        /// <summary>How many times the vertex or index buffers were made anew.</summary>
        public int Reallocations { get; private set; }

        public Span<Vector3> Positions => new(Slice(_positions).Buffer, _verticesCount);

        public Span<Vector2> Uvs => new(Slice(_uvs).Buffer, _verticesCount);

        public Span<ushort> Indices => new(Slice(_indices).Buffer, _indicesCount);

        public Span<Color32> Colors => new(Slice(_colors).Buffer, _verticesCount);

        public Span<Vector2> SecondaryUvs => new(Slice(_secondaryUvs).Buffer, _verticesCount);

        public Span<Vector4> Tangents => new(Slice(_tangents).Buffer, _verticesCount);

        public Span<Vector3> Normals => new(Slice(_normals).Buffer, _verticesCount);

        /// <summary>The smallest power of two not below <paramref name="count"/> (for counts of 1 and up).</summary>
        public static int NextPow2(int count)
        {
            var v = count - 1;
            v |= v >> 1;
            v |= v >> 2;
            v |= v >> 4;
            v |= v >> 8;
            v |= v >> 16;
            return v + 1;
        }

        /// <summary>Writes the value into the first <paramref name="count"/> elements; nothing for a count of 0 or less.</summary>
        public static void Fill<T>(Array<T> array, int count, T value) where T : unmanaged
        {
            if (count <= 0)
            {
                return;
            }

            new Span<T>(Slice(array).Buffer, Math.Min(count, array.Length)).Fill(value);
        }

        /// <summary>Both counts to 0; the buffers stay.</summary>
        public void Reset()
        {
            _verticesCount = 0;
            _indicesCount = 0;
        }

        /// <summary>
        /// Sets the vertex count. Buffers too short are made anew at the next power of two, zero-filled, and their
        /// first <paramref name="count"/> secondary coordinates, tangents and normals get their defaults.
        /// </summary>
        public void SetVerticesCount(int count)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(count);
            _verticesCount = count;
            if (_positions.Length >= count && _positions.Length > 0)
            {
                return;
            }

            DisposeVertices();
            var capacity = Math.Max(1, NextPow2(count));
            _positions = Made<Vector3>(capacity);
            _uvs = Made<Vector2>(capacity);
            _colors = Made<Color32>(capacity);
            _secondaryUvs = Made<Vector2>(capacity);
            _tangents = Made<Vector4>(capacity);
            _normals = Made<Vector3>(capacity);
            Fill(_secondaryUvs, count, new Vector2(0, 0));
            Fill(_tangents, count, new Vector4(1, 0, 0, -1));
            Fill(_normals, count, new Vector3(0, 0, -1));
            Reallocations++;
        }

        /// <summary>Takes the first <paramref name="count"/> indices of the source, growing the index buffer when short.</summary>
        public void SetIndices(ReadOnlySpan<ushort> source, int count)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(count);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(count, source.Length);
            if (_indices.Length < count || _indices.Length == 0)
            {
                DisposeIndices();
                _indices = Made<ushort>(Math.Max(1, NextPow2(count)));
                Reallocations++;
            }

            _indicesCount = count;
            source[..count].CopyTo(Indices);
        }

        /// <summary>Every vertex in use takes the colour.</summary>
        public void SetColor(Color32 color, int count) => Fill(_colors, Math.Min(count, _verticesCount), color);

        /// <summary>Copies what is in use into the mesh (secondary coordinates stand for channels 1 to 3).</summary>
        public void Expose(CanvasMesh mesh)
        {
            ArgumentNullException.ThrowIfNull(mesh);
            mesh.Clear();
            mesh.SetVertexCount(_verticesCount);
            Positions.CopyTo(mesh.Positions);
            Colors.CopyTo(mesh.Colors);
            Uvs.CopyTo(mesh.Uvs);
            SecondaryUvs.CopyTo(mesh.SecondaryUvs);
            Normals.CopyTo(mesh.Normals);
            Tangents.CopyTo(mesh.Tangents);
            mesh.SetIndexCount(_indicesCount);
            Indices.CopyTo(mesh.Indices);
        }

        public void Dispose()
        {
            DisposeVertices();
            DisposeIndices();
        }

        public void DisposeVertices()
        {
            Free(ref _positions);
            Free(ref _uvs);
            Free(ref _colors);
            Free(ref _secondaryUvs);
            Free(ref _tangents);
            Free(ref _normals);
        }

        public void DisposeIndices() => Free(ref _indices);

        private static Slice<T> Slice<T>(Array<T> array) where T : unmanaged => array;

        private static Array<T> Made<T>(int length) where T : unmanaged
        {
            var array = new Array<T>(length, Allocator.Persistent);
            array.ClearMemory();
            return array;
        }

        private static void Free<T>(ref Array<T> array) where T : unmanaged
        {
            if (array.Length > 0)
            {
                array.Dispose();
            }

            array = default;
        }
    }
}
