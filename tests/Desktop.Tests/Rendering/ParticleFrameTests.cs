/*
 * Draws two one-particle systems under an orthographic camera and checks pixels of the frame read
 * back after a second of simulated time. One particle stands still and shows the quad itself, the
 * other rises and leaves a trail. Both come from one helper that differs only in place, colour,
 * speed and trail, and each has to be started with Play because PlayOnAwake is off.
 */
using Playhost;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop.Tests.Rendering;

[Collection(GpuCollection.Name)]
public sealed class ParticleFrameTests : IDisposable
{
    private const int W = GpuFixture.Width;
    private const int H = GpuFixture.Height;
    private readonly GpuFixture _gpu;
    private readonly GpuFixture.GpuHost _host;

    public ParticleFrameTests(GpuFixture gpu)
    {
        _gpu = gpu;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    // Ten pixels a unit, the origin at pixel (80, 45).
    private static ParticleSystem System(Vector3 at, Color color, float speed, bool trails)
    {
        // Created inactive and switched on only after every module is set, so the system does not
        // wake with half its settings.
        var o = new SceneObject("particles") { IsActive = false };
        o.Transform.Position = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.Loop = false;
        ps.Main.Duration = 0.05f;
        ps.Main.StartLifetime = 5f;
        ps.Main.StartSpeed = speed;
        ps.Main.StartSize = 1.2f;
        ps.Main.StartColor = color;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Shape.Enabled = false;
        ps.Emission.RateOverTime = 0f;
        // With the rate at zero and looping off, this burst of one at time 0 is the only source of
        // particles.
        ps.Emission.SetBursts([new ParticleBurst(0, 1)]);
        ps.Trails.Enabled = trails;
        ps.Trails.WidthMultiplier = 0.5f;
        ps.Trails.MinVertexDistance = 0.1f;
        ps.Trails.ColorOverTrail = color;
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_particle_is_a_camera_facing_quad_at_its_place_and_a_trail_draws_the_way_it_came()
    {
        var frame = _gpu.Run(device =>
        {
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.OrthographicSize = 4.5f;
            camera.BackgroundColor = Color.Black;
            System(new Vector3(-4, 0, 0), Color.Red, 0, trails: false).Play();
            System(new Vector3(2, -3, 0), Color.Green, 3, trails: true).Play();
            // Twenty steps of 0.05 s make one second, well inside the lifetime of 5 s, so both
            // particles are still alive when the frame is read.
            for (var i = 0; i < 20; i++)
            {
                HostFrame.Run(0.05f);
            }

            return _gpu.ReadFrame(W, H);
        });

        XColor At(int x, int y) => frame[y * W + x];

        // The still particle's soft disc is brightest at its centre and clear beyond its size.
        Assert.True(At(40, 45).R > 60 && At(40, 45).G < 30, $"centre {At(40, 45)}");
        // Fifteen rows above the centre is 1.5 units, while a particle of size 1.2 reaches only
        // 0.6 from its centre.
        Assert.True(At(40, 30).R < 10, $"outside {At(40, 30)}");

        // The other flew up 2.85 units in 0.95 s (to y ≈ -0.15): its trail lies on the way up from y = -3.
        Assert.True(At(100, 45 + 15).G > 60, $"trail {At(100, 60)}");
        // Pixel (110, 60) is the world point (3, -1.5): level with the trail probe but one unit to
        // its side.
        Assert.True(At(110, 60).G < 10, $"beside the trail {At(110, 60)}");
    }
}
