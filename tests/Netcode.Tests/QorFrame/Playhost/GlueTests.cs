using Engine = Playhost;
using System.Numerics;
using QorFrame;
using QorFrame.Extensions;
using QorFrame.PackerEx;
using QorFrame.Packer;
using QorFrame.Physics;
using QorFrame.Playhost;

namespace Netcode.Tests.QorFrame.Playhost;

[Collection(EngineCollection.Name)]
public class GlueTests
{
    [Fact]
    public void Vectors_and_rotations_travel_as_their_float_bits()
    {
        var buffer = new byte[64];
        var packer = new BitPacker();
        packer.Reset(buffer, 0, buffer.Length);
        packer.PackBool(true);
        packer.PackVector2(new Vector2(1.5f, -2));
        packer.PackVector3(new Vector3(float.MaxValue, float.Epsilon, -0f));
        packer.PackQuaternion(new Quaternion(0, 0, 0, 2));
        packer.PackQuaternion(default);
        packer.PadToByte();

        // One bool and 2 + 3 + 4 + 4 floats make 417 bits, which round up to 53 bytes.
        Assert.Equal((1 + (13 * 32) + 7) / 8, packer.ByteCount);
        var unpacker = new BitUnpacker();
        unpacker.Reset(buffer, 0, packer.ByteCount);
        Assert.True(unpacker.UnpackBool());
        Assert.Equal(new Vector2(1.5f, -2), unpacker.UnpackVector2());
        var v3 = unpacker.UnpackVector3();
        Assert.Equal((float.MaxValue, float.Epsilon), (v3.X, v3.Y));
        // Negative zero equals zero under ==, so only its sign shows that the bits came through
        // unchanged.
        Assert.True(float.IsNegative(v3.Z));
        // (0, 0, 0, 2) scales down to the identity. The all-zero rotation has length 0 and cannot
        // be scaled, so it must come back as the identity too instead of as NaN.
        Assert.Equal(Quaternion.Identity, unpacker.UnpackQuaternion());
        Assert.Equal(Quaternion.Identity, unpacker.UnpackQuaternion());
    }

    [Fact]
    public void A_rotation_is_normalised_on_reading()
    {
        var buffer = new byte[16];
        var packer = new BitPacker();
        packer.Reset(buffer, 0, buffer.Length);
        // The length of (0, 3, 0, 4) is 5, hence 0.6 and 0.8. Four floats fill whole words, so the
        // buffer is complete without padding.
        packer.PackQuaternion(new Quaternion(0, 3, 0, 4));
        var unpacker = new BitUnpacker();
        unpacker.Reset(buffer, 0, 16);

        Assert.Equal(new Quaternion(0, 0.6f, 0, 0.8f), unpacker.UnpackQuaternion());
    }

    [Fact]
    public void Engine_vectors_convert_component_by_component()
    {
        // The Engine alias is needed because a plain Playhost inside this namespace would mean the
        // test namespace of that name.
        Assert.Equal(new Vector3(1, 2, 3), new Engine.Vector3(1, 2, 3).ToNumerics());
        Assert.Equal(new Engine.Quaternion(1, 2, 3, 4), new Quaternion(1, 2, 3, 4).ToPlayhost());
        Assert.Equal(new Engine.Vector2(5, 6), new Vector2(5, 6).ToPlayhost());
        Assert.Equal(new Vector2(5, 6), new Engine.Vector2(5, 6).ToNumerics());
    }

    [Theory]
    [InlineData(0u, 1u)]
    [InlineData(30u, 32u)]
    [InlineData(32u, 64u)]
    [InlineData(0x7FFFFFFFu, 0x80000000u)]
    [InlineData(0x80000000u, 0u)]
    public void NextPOT_is_the_next_power_of_two_above(uint value, uint expected)
    {
        // The result is strictly greater than the value: 30 gives 32, but 32 gives 64. Above
        // 0x80000000 the next power is 2^32, which does not fit a uint and comes out as 0.
        Assert.Equal(expected, BitMath.NextPOT(value));
    }

    [Fact]
    public void The_logger_writes_each_level_to_its_kind_of_engine_message_in_the_invariant_format()
    {
        var log = new EngineLogCapture();
        // The capture ends before the lines are compared. Warning and error lines carry a prefix,
        // debug and info lines do not, and numbers keep a point as separator whatever the culture.
        using (log)
        {
            var logger = new PlayhostLogger();
            logger.Log(QFLogLevel.Warning, "w {0}", 1.5);
            logger.Log(QFLogLevel.Error, "e {0}", 2);
            logger.Log(QFLogLevel.Debug, "d");
            logger.Log(QFLogLevel.Info, "i {0:F1}", 0.26);
            DebugExt.LogFormatInvariant("x {0}", 3.5);
        }

        Assert.Equal(["warning: w 1.5", "error: e 2", "d", "i 0.3", "x 3.5"], log.PrefixedLines);
    }

    [Fact]
    public void Casts_never_hit_and_a_step_syncs_the_scene_first()
    {
        var scene = new PhysicsScene();
        using var world = new PlayhostPhysicsWorld(scene);
        // The casts take the result by reference; starting from distinctive values shows that a
        // miss leaves it alone.
        var result = new RaycastResult(0.5f, Vector3.One, Vector3.UnitY);

        Assert.False(world.RayCast(Vector3.Zero, Vector3.UnitX, ref result));
        Assert.False(world.SphereCast(Vector3.Zero, 1, Vector3.UnitX, ref result));
        Assert.False(world.CapsuleCast(Vector3.Zero, 1, 2, Vector3.UnitX, ref result));
        Assert.Equal(new RaycastResult(0.5f, Vector3.One, Vector3.UnitY), result);

        world.Simulate(0.05f);
        Assert.Equal(["sync", "step 0.05"], scene.Calls);
    }

    [Fact]
    public async Task An_engine_operation_can_be_awaited()
    {
        var op = new Engine.AsyncOperation();
        // Wait runs synchronously up to its await, so the returned task stays incomplete until the
        // operation completes.
        var awaited = Wait(op);
        Assert.False(awaited.IsCompleted);

        op.Complete();
        await awaited;
        await Wait(op); // a finished operation does not make its awaiter wait

        // GetAwaiter is an extension method, so a null operation reaches its argument check
        // instead of failing at the call.
        Assert.Throws<ArgumentNullException>(() => ((Engine.AsyncOperation)null!).GetAwaiter());

        static async Task Wait(Engine.AsyncOperation op) => await op;
    }

    private sealed class PhysicsScene : Engine.PhysicsScene
    {
        public List<string> Calls { get; } = [];

        public override void SyncTransforms() => Calls.Add("sync");

        /// <summary>
        /// Formatting with the invariant culture keeps the expected text "step 0.05" the same on
        /// any machine.
        /// </summary>
        public override void Simulate(float step) => Calls.Add(FormattableString.Invariant($"step {step}"));
    }
}
