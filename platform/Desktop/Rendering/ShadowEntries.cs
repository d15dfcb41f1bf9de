namespace Playhost.Desktop.Rendering;

/// <summary>
/// Which "_AdditionalShadowParams" entry belongs to which additional light. The shadow stage numbers its entries in the
/// order lights took slices, the lighting stage its lights in its own order; an entry's first slice matrix is a
/// perspective whose apex is its light, so the light whose position that matrix sends to (0, 0, z, 0) owns it.
/// Worked out again only when the global values changed. Drawing is on the GL thread only, so one is kept for it.
/// </summary>
internal sealed class ShadowEntries
{
    private static readonly int PositionsId = Shader.PropertyToID("_AdditionalLightsPosition");
    private static readonly int ParamsId = Shader.PropertyToID("_AdditionalShadowParams");
    private static readonly int MatricesId = Shader.PropertyToID("_AdditionalLightsWorldToShadow");
    private static readonly int CountId = Shader.PropertyToID("_AdditionalLightsCount");
    private static readonly Vector4 None = new(0, 0, 0, -1);
    private static readonly ShadowEntries Shared = new();

    private readonly Vector4[] _byLight = new Vector4[PipelineShaders.LightsLimit];
    private int _version = -1;

    // Each host has its own global values: a version only says the same values of the same set.
    private ShaderValues? _source;

    /// <summary>The entries as of the given global values.</summary>
    public static ShadowEntries Of(ShaderValues globals)
    {
        ArgumentNullException.ThrowIfNull(globals);
        if (!ReferenceEquals(Shared._source, globals) || Shared._version != globals.Version)
        {
            Shared.Match(globals);
            Shared._version = globals.Version;
            Shared._source = globals;
        }

        return Shared;
    }

    /// <summary>The shadow entry of additional light <paramref name="light"/>, or (0, 0, 0, −1).</summary>
    public Vector4 Of(int light) => (uint)light < (uint)_byLight.Length ? _byLight[light] : None;

    private void Match(ShaderValues globals)
    {
        Array.Fill(_byLight, None);
        var positions = globals.GetVectorArray(PositionsId);
        var entries = globals.GetVectorArray(ParamsId);
        var matrices = globals.GetMatrixArray(MatricesId);
        // Entries past the lights of this camera still hold an earlier camera's.
        var count = globals.TryGetVector(CountId, out var n) ? Math.Min((int)n.X, positions.Length) : 0;
        foreach (var entry in entries)
        {
            var slice = (int)entry.W;
            if (entry.W < 0 || slice >= matrices.Length)
            {
                continue;
            }

            var m = matrices[slice];
            for (var i = 0; i < count && i < _byLight.Length; i++)
            {
                var p = positions[i];
                var c = m * new Vector4(p.X, p.Y, p.Z, 1);
                if (MathF.Abs(c.X) + MathF.Abs(c.Y) + MathF.Abs(c.W) < 1e-3f)
                {
                    _byLight[i] = entry;
                    break;
                }
            }
        }
    }
}
