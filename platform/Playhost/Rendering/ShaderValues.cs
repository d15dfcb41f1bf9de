using Playhost.Rendering;

namespace Playhost;

/// <summary>The kind of a shader value.</summary>
public enum ShaderValueKind : byte
{
    None,
    Float,
    Vector,
    Matrix,
    FloatArray,
    VectorArray,
    MatrixArray,
    Texture,
}

/// <summary>
/// Shader values by property id: the store of a material, a property block and the global state. Arrays are copied
/// in; setting an array of the same length again reuses the stored one, so a steady frame allocates nothing.
/// </summary>
public sealed class ShaderValues
{
    private readonly Dictionary<int, Entry> _entries = [];

    public int Count => _entries.Count;

    public bool IsEmpty => _entries.Count == 0;

    /// <summary>Bumped by every change, so a host can skip uploading values that did not change.</summary>
    public int Version { get; private set; }

    /// <summary>The versions of the textures it holds, together: changes when one of them gets new pixels.</summary>
    public long TextureVersions
    {
        get
        {
            long sum = 0;
            foreach (var (id, e) in _entries)
            {
                if (e.Kind == ShaderValueKind.Texture)
                {
                    sum += e.Texture.Object switch
                    {
                        Texture t => ((long)t.Version << 8) + id,
                        Texture3D t => ((long)t.Version << 8) + id,
                        _ => 0,
                    };
                }
            }

            return sum;
        }
    }

    public void Clear()
    {
        _entries.Clear();
        Version++;
    }

    public bool Has(int id) => _entries.ContainsKey(id);

    /// <summary>Drops the value of one property; true when there was one.</summary>
    public bool Remove(int id)
    {
        if (!_entries.Remove(id))
        {
            return false;
        }

        Version++;
        return true;
    }

    public ShaderValueKind KindOf(int id) => _entries.TryGetValue(id, out var e) ? e.Kind : ShaderValueKind.None;

    public void SetFloat(int id, float value) => Set(id, new Entry { Kind = ShaderValueKind.Float, Vector = new Vector4(value, 0, 0, 0) });

    public void SetVector(int id, Vector4 value) => Set(id, new Entry { Kind = ShaderValueKind.Vector, Vector = value });

    public void SetMatrix(int id, in Matrix4x4 value) => Set(id, new Entry { Kind = ShaderValueKind.Matrix, Matrix = value });

    public void SetTexture(int id, RenderTargetIdentifier texture) => Set(id, new Entry { Kind = ShaderValueKind.Texture, Texture = texture });

    public void SetFloatArray(int id, ReadOnlySpan<float> values) => SetArray(id, ShaderValueKind.FloatArray, values);

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => SetArray(id, ShaderValueKind.VectorArray, values);

    public void SetMatrixArray(int id, ReadOnlySpan<Matrix4x4> values) => SetArray(id, ShaderValueKind.MatrixArray, values);

    /// <summary>The value as a float: a float, or a vector's x; false when nothing of either kind is set.</summary>
    public bool TryGetFloat(int id, out float value)
    {
        if (_entries.TryGetValue(id, out var e) && e.Kind is ShaderValueKind.Float or ShaderValueKind.Vector)
        {
            value = e.Vector.X;
            return true;
        }

        value = 0;
        return false;
    }

    public bool TryGetVector(int id, out Vector4 value)
    {
        if (_entries.TryGetValue(id, out var e) && e.Kind is ShaderValueKind.Float or ShaderValueKind.Vector)
        {
            value = e.Vector;
            return true;
        }

        value = default;
        return false;
    }

    public bool TryGetMatrix(int id, out Matrix4x4 value)
    {
        if (_entries.TryGetValue(id, out var e) && e.Kind == ShaderValueKind.Matrix)
        {
            value = e.Matrix;
            return true;
        }

        value = default;
        return false;
    }

    public bool TryGetTexture(int id, out RenderTargetIdentifier value)
    {
        if (_entries.TryGetValue(id, out var e) && e.Kind == ShaderValueKind.Texture)
        {
            value = e.Texture;
            return true;
        }

        value = default;
        return false;
    }

    public ReadOnlySpan<float> GetFloatArray(int id) =>
        _entries.TryGetValue(id, out var e) && e.Kind == ShaderValueKind.FloatArray ? ((float[])e.Array!).AsSpan(0, e.Length) : default;

    public ReadOnlySpan<Vector4> GetVectorArray(int id) =>
        _entries.TryGetValue(id, out var e) && e.Kind == ShaderValueKind.VectorArray ? ((Vector4[])e.Array!).AsSpan(0, e.Length) : default;

    public ReadOnlySpan<Matrix4x4> GetMatrixArray(int id) =>
        _entries.TryGetValue(id, out var e) && e.Kind == ShaderValueKind.MatrixArray ? ((Matrix4x4[])e.Array!).AsSpan(0, e.Length) : default;

    /// <summary>Copies every value of <paramref name="other"/> in, over values of the same ids.</summary>
    public void CopyFrom(ShaderValues other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (id, e) in other._entries)
        {
            var copy = e;
            if (e.Array is { } array)
            {
                copy.Array = (Array)array.Clone();
            }

            _entries[id] = copy;
        }

        Version++;
    }

    // Setting a value it already holds (a stage that sets its material every frame) is no change.
    private void Set(int id, in Entry entry)
    {
        if (entry.Array is null && _entries.TryGetValue(id, out var held) && held.Kind == entry.Kind && held.Array is null
            && held.Vector.Equals(entry.Vector) && held.Matrix.Equals(entry.Matrix) && held.Texture.Equals(entry.Texture))
        {
            return;
        }

        _entries[id] = entry;
        Version++;
    }

    private void SetArray<T>(int id, ShaderValueKind kind, ReadOnlySpan<T> values) where T : IEquatable<T>
    {
        if (_entries.TryGetValue(id, out var same) && same.Kind == kind && same.Length == values.Length && same.Array is T[] kept
            && kept.AsSpan(0, same.Length).SequenceEqual(values))
        {
            return;
        }

        var stored = _entries.TryGetValue(id, out var e) && e.Kind == kind && e.Array is T[] held && held.Length >= values.Length
            ? held
            : new T[values.Length];
        values.CopyTo(stored);
        Set(id, new Entry { Kind = kind, Array = stored, Length = values.Length });
    }

    private struct Entry
    {
        public ShaderValueKind Kind;
        public Vector4 Vector;
        public Matrix4x4 Matrix;
        public RenderTargetIdentifier Texture;
        public Array? Array;
        public int Length;
    }
}
