using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Playhost.Desktop.Graphics;

/// <summary>A shader that failed to build; the message names the effect and carries the driver's reason.</summary>
public sealed class ShaderCompileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// An effect packed from GLSL, compiled on load (a broken shader fails here, not in the middle of a frame), with its
/// vertex transform set to pixel coordinates of the bound target.
/// </summary>
public sealed class ShaderEffect : IDisposable
{
    private readonly EffectParameter _matrix;
    private int _width = -1;
    private int _height = -1;

    private ShaderEffect(EffectDefinition definition, Effect effect)
    {
        Definition = definition;
        Effect = effect;
        _matrix = effect.Parameters[EffectPacker.MatrixParameter];
    }

    public EffectDefinition Definition { get; }

    public Effect Effect { get; }

    public EffectParameter this[string name] =>
        Effect.Parameters[name] ?? throw new KeyNotFoundException($"Effect '{Definition.Name}' has no parameter '{name}'.");

    /// <exception cref="ShaderCompileException">The GL driver refused the shader.</exception>
    public static ShaderEffect Load(GraphicsDevice device, EffectDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(definition);
        Effect effect;
        try
        {
            effect = new Effect(device, EffectPacker.Pack(definition)) { Name = definition.Name };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ShaderCompileException($"Effect '{definition.Name}' could not be read: {e.Message}", e);
        }

        var shader = new ShaderEffect(definition, effect);
        try
        {
            shader.Probe(device);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            effect.Dispose();
            throw new ShaderCompileException(
                $"Effect '{definition.Name}' failed to compile or link: {e.Message}\n{EffectPacker.PixelSource(definition)}", e);
        }

        return shader;
    }

    /// <summary>Sets the transform from target pixels (origin top left) to clip space; cheap when unchanged.</summary>
    public void FitTo(int width, int height)
    {
        if (width == _width && height == _height)
        {
            return;
        }

        _width = width;
        _height = height;
        _matrix.SetValue(Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, -1));
    }

    public void FitTo(GraphicsDevice device) => FitTo(device.Viewport.Width, device.Viewport.Height);

    public void Dispose() => Effect.Dispose();

    // GL compiles a program on its first draw: draw once into a scratch target so failures surface on load.
    private void Probe(GraphicsDevice device)
    {
        var previous = device.GetRenderTargets();
        using var scratch = new RenderTarget2D(device, 1, 1);
        using var white = new Texture2D(device, 1, 1);
        white.SetData(new[] { Microsoft.Xna.Framework.Color.White });
        using var batch = new SpriteBatch(device);
        try
        {
            device.SetRenderTarget(scratch);
            FitTo(1, 1);
            batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, null, null, Effect);
            batch.Draw(white, new Microsoft.Xna.Framework.Rectangle(0, 0, 1, 1), Microsoft.Xna.Framework.Color.White);
            batch.End();
        }
        finally
        {
            device.SetRenderTargets(previous);
        }
    }
}
