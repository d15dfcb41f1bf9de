/*
 * Prepares a shader effect and the device states for drawing canvas commands with a material.
 * SetMaterialValues writes one command's values into the effect, resolving each plain parameter
 * through Value and testing names with IsKeyword. MaterialStates separately turns the material's
 * mask and stencil numbers into a blend and depth-stencil pair for the caller to use. State
 * objects are kept per distinct value in two dictionaries, since a device state can no longer be
 * changed once it has been bound.
 */
using Microsoft.Xna.Framework.Graphics;
using Playhost.Desktop.Graphics;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector4 = Microsoft.Xna.Framework.Vector4;

namespace Playhost.Desktop.Rendering;

/// <summary>
/// The values a material's effect draws with: each parameter from the material, else the global value of its name;
/// a float parameter named in capitals is a keyword, 1 while the material has it on; "playhost_Bounds" is the drawn
/// rectangle in list units; samplers after the first take the material's textures of their names. The material's
/// "_ColorMask" and "_StencilComp", "_Stencil", "_StencilReadMask" and "_StencilWriteMask" become the batch's states.
/// </summary>
public sealed partial class SceneRenderer
{
    /// <summary>
    /// An effect parameter of this name must accept a four-component vector: its declared kind is
    /// not looked at, nor is any material or global value.
    /// </summary>
    public const string BoundsParameter = "playhost_Bounds";

    /// <summary>
    /// Keyed by the colour mask, 0 to 14; the full mask 15 uses the stock state and is not stored.
    /// </summary>
    private readonly Dictionary<int, BlendState> _maskedBlends = [];
    private readonly Dictionary<long, DepthStencilState> _stencils = [];

    // A material's sampler without a texture reads white everywhere, not just at the page's white texel.
    private Texture2D? _whiteTexture;

    /// <summary>
    /// Made on first use, then shared by each sampler that lacks a texture.
    /// </summary>
    private Texture2D WhiteTexture
    {
        get
        {
            if (_whiteTexture is null)
            {
                _whiteTexture = new Texture2D(_device, 1, 1);
                _whiteTexture.SetData([Microsoft.Xna.Framework.Color.White]);
            }

            return _whiteTexture;
        }
    }

    /// <summary>
    /// Writes the parameters afresh for each call, so that values an earlier material left in the
    /// same effect do not carry over.
    /// </summary>
    private void SetMaterialValues(ShaderEffect shader, Material material, in DrawCommand command)
    {
        // By index: the list's enumerator would be boxed once per drawn command.
        var parameters = shader.Definition.Parameters;
        for (var i = 0; i < parameters.Count; i++)
        {
            var parameter = parameters[i];
            if (parameter.Name == BoundsParameter)
            {
                // Position and size, not two corners: a 30 by 40 rectangle at (10, 20) arrives as
                // (10, 20, 30, 40).
                var b = command.Bounds;
                shader[parameter.Name].SetValue(new XVector4(b.X, b.Y, b.Width, b.Height));
                continue;
            }

            var v = Value(material, parameter.Name);
            switch (parameter.Kind)
            {
                case EffectParameterKind.Vector4:
                    shader[parameter.Name].SetValue(new XVector4(v.X, v.Y, v.Z, v.W));
                    break;
                case EffectParameterKind.Vector2:
                    shader[parameter.Name].SetValue(new XVector2(v.X, v.Y));
                    break;
                case EffectParameterKind.Float:
                    // A keyword takes only the material's switch; the value looked up above is
                    // ignored for it.
                    shader[parameter.Name].SetValue(IsKeyword(parameter.Name) ? material.IsKeywordEnabled(parameter.Name) ? 1f : 0f : v.X);
                    break;
            }
        }

        var samplers = shader.Definition.Samplers;
        // The list index is also the device's sampler slot, so the definition must list samplers
        // in slot order.
        for (var i = 1; i < samplers.Count; i++)
        {
            var texture = material.Values.TryGetTexture(Shader.PropertyToID(samplers[i]), out var id) && id.Object is Texture t ? GpuTexture(t) : null;
            shader[samplers[i]].SetValue(texture ?? WhiteTexture);
            _device.SamplerStates[i] = SamplerState.LinearClamp;
        }
    }

    /// <summary>
    /// A name set in neither place gives the zero vector rather than an error.
    /// </summary>
    private static Vector4 Value(Material material, string name)
    {
        var id = Shader.PropertyToID(name);
        return material.Values.TryGetVector(id, out var v) ? v : Shader.Globals.TryGetVector(id, out v) ? v : default;
    }

    /// <summary>
    /// The length test guards name[0]. "GLOW_2" passes; "_Cutoff" fails on its first character and
    /// "Glow" on its second.
    /// </summary>
    private static bool IsKeyword(string name) => name.Length > 0 && char.IsAsciiLetterUpper(name[0]) && name.All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c) || c == '_');

    private (BlendState Blend, DepthStencilState Stencil) MaterialStates(Material material)
    {
        var blend = BlendState.AlphaBlend;
        // The fraction is dropped before clamping: 14.9 gives 14 (colour without alpha), 20 gives
        // 15 and -3 gives 0.
        var mask = material.Values.TryGetFloat(ColorMaskId, out var m) ? Math.Clamp((int)m, 0, 15) : 15;
        if (mask != 15)
        {
            // A miss leaves blend null, so the block below has to assign it.
            if (!_maskedBlends.TryGetValue(mask, out blend!))
            {
                // The material's bits are red 8, green 4, blue 2, alpha 1.
                var channels = ((mask & 8) != 0 ? ColorWriteChannels.Red : 0) | ((mask & 4) != 0 ? ColorWriteChannels.Green : 0)
                    | ((mask & 2) != 0 ? ColorWriteChannels.Blue : 0) | ((mask & 1) != 0 ? ColorWriteChannels.Alpha : 0);
                // Same factors as AlphaBlend, for premultiplied colour, so a mask changes only
                // which channels are written.
                blend = new BlendState
                {
                    ColorSourceBlend = Blend.One, AlphaSourceBlend = Blend.One, ColorDestinationBlend = Blend.InverseSourceAlpha,
                    AlphaDestinationBlend = Blend.InverseSourceAlpha, ColorWriteChannels = channels,
                };
                _maskedBlends.Add(mask, blend);
            }
        }

        var comp = material.Values.TryGetFloat(StencilCompId, out var c) ? (CompareFunction)(int)c : CompareFunction.Always;
        // Neither comparison can reject a pixel, so the stencil test stays off, as it does for a
        // material without the property.
        if (comp is CompareFunction.Always or CompareFunction.Disabled)
        {
            return (blend, DepthStencilState.None);
        }

        var reference = Math.Clamp(material.GetInt(StencilId), 0, 255);
        var read = material.Values.TryGetFloat(StencilReadMaskId, out var r) ? Math.Clamp((int)r, 0, 255) : 255;
        var write = material.Values.TryGetFloat(StencilWriteMaskId, out var w) ? Math.Clamp((int)w, 0, 255) : 255;
        // The clamps keep the last three fields to eight bits each, so they cannot overlap.
        // Reference 1, read mask 255 and write mask 0 give 65536 + 65280 + 0 = 130816, with the
        // comparison above bit 23.
        var key = ((long)comp << 24) | ((long)reference << 16) | ((long)read << 8) | (uint)write;
        if (!_stencils.TryGetValue(key, out var stencil))
        {
            // Depth stays off, as in DepthStencilState.None, so a stencil changes nothing about
            // depth. The switch's last arm takes GreaterEqual and also any number outside the
            // enum.
            stencil = new DepthStencilState
            {
                DepthBufferEnable = false,
                StencilEnable = true,
                StencilFunction = comp switch
                {
                    CompareFunction.Never => Microsoft.Xna.Framework.Graphics.CompareFunction.Never,
                    CompareFunction.Less => Microsoft.Xna.Framework.Graphics.CompareFunction.Less,
                    CompareFunction.Equal => Microsoft.Xna.Framework.Graphics.CompareFunction.Equal,
                    CompareFunction.LessEqual => Microsoft.Xna.Framework.Graphics.CompareFunction.LessEqual,
                    CompareFunction.Greater => Microsoft.Xna.Framework.Graphics.CompareFunction.Greater,
                    CompareFunction.NotEqual => Microsoft.Xna.Framework.Graphics.CompareFunction.NotEqual,
                    _ => Microsoft.Xna.Framework.Graphics.CompareFunction.GreaterEqual,
                },
                ReferenceStencil = reference,
                StencilMask = read,
                StencilWriteMask = write,
            };
            _stencils.Add(key, stencil);
        }

        return (blend, stencil);
    }

    /// <summary>
    /// Resolved once per process, which spares MaterialStates the name lookups.
    /// </summary>
    private static readonly int ColorMaskId = Shader.PropertyToID("_ColorMask");
    private static readonly int StencilCompId = Shader.PropertyToID("_StencilComp");
    private static readonly int StencilId = Shader.PropertyToID("_Stencil");
    private static readonly int StencilReadMaskId = Shader.PropertyToID("_StencilReadMask");
    private static readonly int StencilWriteMaskId = Shader.PropertyToID("_StencilWriteMask");
}
