using Playhost;
using Playhost.Rendering;

namespace QorRender;

/// <summary>What the two shadow stages share: their strip target, the texture-space matrices and the uniform formulas.</summary>
internal static class ShadowMaps
{
    /// <summary>All zero but row 2, column 2: 1 on a reversed depth buffer. A shader may index it without a bounds branch.</summary>
    public static Matrix4x4 NoOp => new() { M22 = GraphicsSettings.UsesReversedZBuffer ? 1 : 0 };

    /// <summary>Acquires a strip of <paramref name="count"/> squares of <paramref name="size"/> texels and targets both attachments at it.</summary>
    public static (AttachmentDescriptor Color, AttachmentDescriptor Depth) Acquire(CommandBuffer commandBuffer, int id, int size, int count)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        commandBuffer.GetTemporaryRT(id, new RenderTextureDescriptor(size * count, size, RenderTextureFormat.Shadowmap, 16)
        {
            UseMipMap = false,
            Srgb = false,
            Memoryless = false,
            Filter = FilterMode.Bilinear,
        });
        var color = new AttachmentDescriptor(RenderTextureFormat.Shadowmap)
        {
            LoadStoreTarget = id,
            LoadAction = RenderBufferLoadAction.DontCare,
            StoreAction = RenderBufferStoreAction.DontCare,
        };
        var depth = new AttachmentDescriptor(RenderTextureFormat.Shadowmap)
        {
            LoadStoreTarget = id,
            LoadAction = RenderBufferLoadAction.DontCare,
            StoreAction = RenderBufferStoreAction.Store,
        };
        return (color, depth);
    }

    /// <summary>Clip space of one square to texture space of the whole strip: the square k of <paramref name="count"/>.</summary>
    public static void Adjust(ref Matrix4x4 m, int k, int count)
    {
        if (GraphicsSettings.UsesReversedZBuffer)
        {
            m.M20 = -m.M20;
            m.M21 = -m.M21;
            m.M22 = -m.M22;
            m.M23 = -m.M23;
        }

        var textureScaleBias = new Matrix4x4(new Vector4(0.5f, 0, 0, 0), new Vector4(0, 0.5f, 0, 0), new Vector4(0, 0, 0.5f, 0), new Vector4(0.5f, 0.5f, 0.5f, 1));
        var square = Matrix4x4.Identity;
        square.M00 = 1f / count;
        square.M03 = (float)k / count;
        m = square * (textureScaleBias * m);
    }

    /// <summary>(1/(d² − f²), −f²/(d² − f²)) with f = d·(1 − fade): r² maps to 0 where the fade starts and 1 at the limit.</summary>
    public static (float Scale, float Bias) Fade(ShadowPreset preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        var d = preset.DistanceLimit;
        var f = d * (1 - preset.DistanceFade);
        // A fade of nothing would divide by zero: the shadow then ends at the limit at once.
        var span = MathF.Max(d * d - f * f, 1e-6f);
        return (1 / span, -f * f / span);
    }

    /// <summary>The strip's size and the four sampling offsets of a 2×2 filter.</summary>
    public static void ApplySoftness(CommandBuffer commandBuffer, int sizeId, ReadOnlySpan<int> offsetIds, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        commandBuffer.SetGlobalVector(sizeId, new Vector4(1 / width, 1 / height, width, height));
        float x = 0.5f / width, y = 0.5f / height;
        commandBuffer.SetGlobalVector(offsetIds[0], new Vector4(-x, -y, 0, 0));
        commandBuffer.SetGlobalVector(offsetIds[1], new Vector4(x, -y, 0, 0));
        commandBuffer.SetGlobalVector(offsetIds[2], new Vector4(-x, y, 0, 0));
        commandBuffer.SetGlobalVector(offsetIds[3], new Vector4(x, y, 0, 0));
    }

    public static void Flush(ScriptableRenderContext context, CommandBuffer commandBuffer)
    {
        context.ExecuteCommandBuffer(commandBuffer);
        commandBuffer.Clear();
    }
}
