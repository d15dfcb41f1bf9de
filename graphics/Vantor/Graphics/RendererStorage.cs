using System.Text.Json.Serialization;
using Playhost;

namespace Vantor.Graphics;

/// <summary>Two authored lists of renderers: the surface's and the preview's.</summary>
public sealed class RendererStorage : Behaviour
{
    [JsonInclude] public List<MeshRenderer> surfaceRenderers = [];
    [JsonInclude] public List<MeshRenderer> previewRenderers = [];

    public IReadOnlyList<MeshRenderer> SurfaceRenderers => surfaceRenderers;

    public IReadOnlyList<MeshRenderer> PreviewRenderers => previewRenderers;
}
