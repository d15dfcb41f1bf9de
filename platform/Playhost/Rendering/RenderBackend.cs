namespace Playhost.Rendering;

/// <summary>
/// The device side of a render context: it is handed the recorded work of each submit in order. Global values and
/// keywords are applied to <see cref="Shader"/>'s global state by <see cref="ApplyGlobal"/>, so every backend sees
/// the same values at each draw.
/// </summary>
public abstract class RenderBackend
{
    /// <summary>Replays one submit's work; the stream is cleared after this returns.</summary>
    public abstract void Replay(RenderOpStream ops);

    /// <summary>Called once a frame after the pipeline ran, also after a failure: release what the frame left acquired.</summary>
    public virtual void EndFrame()
    {
    }

    /// <summary>Applies a global-value or keyword op; false for any other kind.</summary>
    protected static bool ApplyGlobal(in RenderOp op, RenderOpStream ops)
    {
        ArgumentNullException.ThrowIfNull(ops);
        switch (op.Kind)
        {
            case RenderOpKind.SetGlobalFloat:
                Shader.Globals.SetFloat(op.Id, op.Vector.X);
                return true;
            case RenderOpKind.SetGlobalVector:
                Shader.Globals.SetVector(op.Id, op.Vector);
                return true;
            case RenderOpKind.SetGlobalMatrix:
                Shader.Globals.SetMatrix(op.Id, op.Matrix);
                return true;
            case RenderOpKind.SetGlobalFloatArray:
                Shader.Globals.SetFloatArray(op.Id, ops.Floats(op));
                return true;
            case RenderOpKind.SetGlobalVectorArray:
                Shader.Globals.SetVectorArray(op.Id, ops.Vectors(op));
                return true;
            case RenderOpKind.SetGlobalMatrixArray:
                Shader.Globals.SetMatrixArray(op.Id, ops.Matrices(op));
                return true;
            case RenderOpKind.SetGlobalTexture:
                Shader.Globals.SetTexture(op.Id, op.Color);
                return true;
            case RenderOpKind.EnableKeyword:
                Shader.EnableKeyword((string)op.Object!);
                return true;
            case RenderOpKind.DisableKeyword:
                Shader.DisableKeyword((string)op.Object!);
                return true;
            default:
                return false;
        }
    }
}

/// <summary>
/// A backend without a device: it applies the global state and keeps every replayed op as a line of text
/// (<see cref="RenderOpLog"/>), so recorded work can be read and compared. <see cref="Keep"/> off keeps nothing,
/// for timing the pipeline alone.
/// </summary>
public sealed class RecordingRenderBackend : RenderBackend
{
    public List<string> Lines { get; } = [];

    public bool Keep { get; set; } = true;

    public int Submits { get; private set; }

    public override void Replay(RenderOpStream ops)
    {
        ArgumentNullException.ThrowIfNull(ops);
        foreach (ref readonly var op in ops.Ops)
        {
            ApplyGlobal(op, ops);
            if (op.Kind == RenderOpKind.Submit)
            {
                Submits++;
            }

            if (Keep)
            {
                Lines.Add(RenderOpLog.Describe(op, ops));
            }
        }
    }
}
