/*
 * Computes a mirrored camera view for the object's plane, whose normal is its rotated up axis, and
 * stores it in the pipeline's global uniforms. OnEnable finds the camera and pipeline and forces a
 * write; Update looks up the camera again and lets Refresh write only when a transform version has
 * changed. UpdateShaderUniforms does the writing, matching existing uniform entries by name and
 * adding none.
 */
using System.Text.Json.Serialization;
using Playhost;
using QorRender;

namespace Vantor.Graphics;

/// <summary>
/// Makes a flat object a planar mirror: puts the main camera's view reflected in the plane, the plane's equation and
/// the reflection's fade and alpha into the pipeline's global uniforms. Writes nothing without a main camera or when
/// the active pipeline is of another kind.
/// </summary>
public sealed class ReflectionPlane : Behaviour
{
    public const string ReflectionViewID = "_ReflectionView";
    public const string ReflectionPlaneID = "_ReflectionPlane";
    public const string ReflectionParamsID = "_ReflectionParams";

    [JsonInclude] public float alpha = 1;
    [JsonInclude] public float fade = 1;
    private PipelineAsset? _srp;
    private Camera? _camera;
    private int _planeVersion = -1;
    private int _cameraVersion = -1;

    /// <summary>The mirror through <paramref name="point"/> with unit normal <paramref name="normal"/>.</summary>
    public static Matrix4x4 CalcPlaneMirrorMatrix(Vector3 normal, Vector3 point)
    {
        // For a plane facing up at y = 3, d is 6, M11 is -1 and M13 is 6, so a point at y = 1
        // lands at -1 + 6 = 5.
        var d = 2 * Vector3.Dot(normal, point);
        return new Matrix4x4
        {
            M00 = 1 - (2 * normal.X * normal.X), M01 = -2 * normal.X * normal.Y, M02 = -2 * normal.X * normal.Z, M03 = d * normal.X,
            M10 = -2 * normal.Y * normal.X, M11 = 1 - (2 * normal.Y * normal.Y), M12 = -2 * normal.Y * normal.Z, M13 = d * normal.Y,
            M20 = -2 * normal.Z * normal.X, M21 = -2 * normal.Z * normal.Y, M22 = 1 - (2 * normal.Z * normal.Z), M23 = d * normal.Z,
            M33 = 1,
        };
    }

    /// <summary>The camera's transform reflected in the plane, as a transform looking down negative z.</summary>
    public Matrix4x4 CalculateReflectionMatrix(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var plane = SceneObject.Transform;
        var mirror = CalcPlaneMirrorMatrix(plane.Rotation * Vector3.Up, plane.Position);
        var t = camera.SceneObject.Transform;
        var r = mirror * Matrix4x4.TRS(t.Position, t.Rotation, t.LocalScale);
        // With w = 0 the translation drops out, leaving directions. Mirroring flips handedness,
        // which a quaternion cannot hold, so the rotation is rebuilt from the reflected forward
        // and up, and the camera's scale is left behind.
        var forward = (Vector3)(r * new Vector4(0, 0, 1, 0));
        var up = (Vector3)(r * new Vector4(0, 1, 0, 0));
        var position = (Vector3)r.GetColumn(3);
        return Matrix4x4.TRS(position, Quaternion.LookRotation(forward, up), new Vector3(1, 1, -1));
    }

    public void UpdateShaderUniforms()
    {
        if (_srp?.GlobalUniforms is not { } uniforms || _camera is null)
        {
            return;
        }

        // The reflected transform maps camera space to world space; a view matrix needs the
        // opposite, hence the inverse.
        var view = CalculateReflectionMatrix(_camera).Inverse;
        var matrices = uniforms.MatrixValues;
        for (var i = 0; i < matrices.Length; i++)
        {
            if (matrices[i].Name == ReflectionViewID)
            {
                matrices[i].Value = view;
            }
        }

        var plane = SceneObject.Transform;
        var n = plane.Rotation * Vector3.Up;
        var vectors = uniforms.VectorValues;
        for (var i = 0; i < vectors.Length; i++)
        {
            if (vectors[i].Name == ReflectionPlaneID)
            {
                // The dot product of this with (x, y, z, 1) is the signed distance to the plane,
                // positive on the normal's side. Facing up at y = 3 it is (0, 1, 0, -3), so a
                // point at y = 5 gives 2.
                vectors[i].Value = new Vector4(n.X, n.Y, n.Z, -Vector3.Dot(n, plane.Position));
            }
            else if (vectors[i].Name == ReflectionParamsID)
            {
                vectors[i].Value = new Vector4(fade, alpha, 0, 0);
            }
        }
    }

    /// <summary>After an edit of the fields.</summary>
    public void OnValidate()
    {
        if (_srp is not null && _camera is not null)
        {
            UpdateShaderUniforms();
        }
    }

    protected override void OnEnable()
    {
        _camera = RenderUtils.GetMainCamera();
        _srp = Playhost.Rendering.GraphicsSettings.RenderPipelineAsset as PipelineAsset;
        Refresh(force: true);
    }

    protected override void Update()
    {
        _camera = RenderUtils.GetMainCamera();
        Refresh(force: false);
    }

    private void Refresh(bool force)
    {
        var plane = SceneObject.Transform.MatrixVersion;
        var camera = _camera?.SceneObject.Transform.MatrixVersion ?? -1;
        // Changes to alpha or fade alter no transform version, so they arrive through OnValidate
        // or the next refresh that writes.
        if (force || plane != _planeVersion || camera != _cameraVersion)
        {
            UpdateShaderUniforms();
            (_planeVersion, _cameraVersion) = (plane, camera);
        }
    }
}
