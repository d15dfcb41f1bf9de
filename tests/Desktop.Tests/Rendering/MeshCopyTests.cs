using Playhost;
using Playhost.Rendering;
using QorRender;
using static Desktop.Tests.Rendering.PipelineScenes;

namespace Desktop.Tests.Rendering;

/// <summary>The device copies of meshes the replay keeps, as scenes are built again and dropped.</summary>
[Collection(GpuCollection.Name)]
public sealed class MeshCopyTests : IDisposable
{
    private readonly GpuFixture _gpu;
    private readonly GpuFixture.GpuHost _host;

    public MeshCopyTests(GpuFixture gpu)
    {
        _gpu = gpu;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    // A scene built again (as the lobby is after each battle) makes meshes of its own and drops the old ones with
    // their objects, never destroying them: their copies must go with them, or every round keeps one more.
    [Fact]
    public void Meshes_of_scenes_dropped_undestroyed_leave_no_device_copies_behind()
    {
        var (drawn, held) = _gpu.Run(_ =>
        {
            var replay = _gpu.Host.Replay;
            var keep = replay.KeepMeshFrames;
            replay.KeepMeshFrames = 2;
            try
            {
                RenderPipelineManager.DisposePipeline();
                GraphicsSettings.RenderPipelineAsset = Pipeline();
                Camera(new Vector3(0, 2, -5.5f), new Vector3(15, 0, 0));
                var dropped = new List<Mesh>();
                var drawn = 0;
                for (var round = 0; round < 10; round++)
                {
                    var prop = new SceneObject("prop " + round).AddComponent<MeshRenderer>();
                    prop.Mesh = Box("prop mesh " + round);
                    prop.SharedMaterial = Lit(Color.White);
                    Frames(1);
                    drawn += replay.HoldsCopyOf(prop.Mesh) ? 1 : 0;
                    dropped.Add(prop.Mesh);
                    PlayhostObject.Destroy(prop.SceneObject);
                    Frames(5);
                }

                return (drawn, dropped.Count(replay.HoldsCopyOf));
            }
            finally
            {
                replay.KeepMeshFrames = keep;
            }
        });

        Assert.Equal(10, drawn);
        Assert.Equal(0, held);
    }

    // A lobby where nothing moves draws no frames, so the keep alone never lets a dropped lobby's meshes go.
    [Fact]
    public void A_scene_load_lets_go_the_copies_not_drawn_since_the_load_before_it_however_few_frames_were_drawn()
    {
        var (afterFirst, afterSecond, freshKept) = _gpu.Run(_ =>
        {
            var replay = _gpu.Host.Replay;
            RenderPipelineManager.DisposePipeline();
            GraphicsSettings.RenderPipelineAsset = Pipeline();
            Camera(new Vector3(0, 2, -5.5f), new Vector3(15, 0, 0));
            var old = new SceneObject("old lobby prop").AddComponent<MeshRenderer>();
            old.Mesh = Box("old lobby mesh");
            old.SharedMaterial = Lit(Color.White);
            Frames(1);
            var oldMesh = old.Mesh;
            // Dropped with its scene, never destroyed.
            old.SceneObject.SetActive(false);

            replay.SceneLoaded();
            var afterFirst = replay.HoldsCopyOf(oldMesh);
            var fresh = new SceneObject("new lobby prop").AddComponent<MeshRenderer>();
            fresh.Mesh = Box("new lobby mesh");
            fresh.SharedMaterial = Lit(Color.White);
            Frames(1);
            fresh.SceneObject.SetActive(false);
            replay.SceneLoaded();
            var result = (afterFirst, replay.HoldsCopyOf(oldMesh), replay.HoldsCopyOf(fresh.Mesh));
            PlayhostObject.Destroy(old.SceneObject);
            PlayhostObject.Destroy(fresh.SceneObject);
            return result;
        });

        // The first load keeps what the scene before it drew; the next one lets it go, and keeps what was drawn since.
        Assert.Equal((true, false, true), (afterFirst, afterSecond, freshKept));
    }

    [Fact]
    public void A_mesh_drawn_every_frame_keeps_its_copy()
    {
        var kept = _gpu.Run(_ =>
        {
            var replay = _gpu.Host.Replay;
            var keep = replay.KeepMeshFrames;
            replay.KeepMeshFrames = 2;
            try
            {
                RenderPipelineManager.DisposePipeline();
                GraphicsSettings.RenderPipelineAsset = Pipeline();
                Camera(new Vector3(0, 2, -5.5f), new Vector3(15, 0, 0));
                var prop = new SceneObject("kept prop").AddComponent<MeshRenderer>();
                prop.Mesh = Box("kept mesh");
                prop.SharedMaterial = Lit(Color.White);
                var frames = 0;
                for (; frames < 10 && (frames == 0 || replay.HoldsCopyOf(prop.Mesh)); frames++)
                {
                    Frames(1);
                }

                var held = replay.HoldsCopyOf(prop.Mesh);
                PlayhostObject.Destroy(prop.SceneObject);
                return held ? frames : -frames;
            }
            finally
            {
                replay.KeepMeshFrames = keep;
            }
        });

        Assert.Equal(10, kept);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            HostFrame.Run(0.016f);
            _gpu.ReadFrame(GpuFixture.Width, GpuFixture.Height);
        }
    }

    // A box of its own, as a scene's builder makes one.
    private static Mesh Box(string name)
    {
        var cube = Primitives.Get(PrimitiveType.Cube);
        var mesh = new Mesh { Name = name, Vertices = [.. cube.Vertices] };
        mesh.Normals = [.. cube.Normals];
        mesh.UV = [.. cube.UV];
        mesh.SetTriangles([.. cube.GetTriangles(0).Select(static i => (int)i)]);
        mesh.RecalculateBounds();
        return mesh;
    }
}
