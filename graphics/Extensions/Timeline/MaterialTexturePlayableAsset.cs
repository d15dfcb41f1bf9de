using System.ComponentModel;
using Playhost;
using Playhost.Timeline;

namespace Extensions.Timeline;

/// <summary>
/// A clip that shows <see cref="Texture"/> under one texture property of its bound renderer's material while it
/// plays, and gives the old texture back after. By default it changes the shared material, which every renderer
/// using it shows; off, it changes the renderer's own copy.
/// </summary>
[DisplayName("Material Texture")]
public sealed class MaterialTexturePlayableAsset : ControlPlayableAsset<MaterialTexturePlayableAsset, MaterialTexturePlayableAsset.Behaviour>
{
    public string Property { get; set; } = "_MainTex";

    public PlayhostObject? Texture { get; set; }

    public bool UseSharedMaterial { get; set; } = true;

    /// <summary>The clip's run: the material it changed, from its first frame, and the texture to restore.</summary>
    public sealed class Behaviour : ClipBehaviour
    {
        private Material? _material;
        private int _propertyId;
        private PlayhostObject? _initialTexture;

        public override void ProcessFrame(FrameInfo info, object? playerData)
        {
            if (playerData is not MeshRenderer renderer || Asset is null)
            {
                return;
            }

            if (_material is null)
            {
                _material = Asset.UseSharedMaterial ? renderer.SharedMaterial : renderer.Material;
                if (_material is null)
                {
                    return;
                }

                _propertyId = Shader.PropertyToID(Asset.Property);
                _initialTexture = _material.GetTexture(_propertyId);
            }

            _material.SetTexture(_propertyId, Asset.Texture);
        }

        public override void OnBehaviourPause(FrameInfo info)
        {
            if (_material is null)
            {
                return;
            }

            if (PlayhostObject.IsAlive(_material))
            {
                _material.SetTexture(_propertyId, _initialTexture);
            }

            _material = null;
            _initialTexture = null;
        }
    }
}
