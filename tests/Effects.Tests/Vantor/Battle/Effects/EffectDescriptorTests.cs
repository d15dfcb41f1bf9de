/*
 * Takes an EffectDescriptor through its states and checks what the effect behind it shows. While
 * no instance is set, the descriptor buffers what it is told; SetInstance replays that onto the
 * effect, and from then on calls go straight through. Dispose returns it to a pool shared through
 * static methods, and Spend cuts it off from its effect. Instance builds the effect under test
 * with its three properties, and Tell turns short words into descriptor calls for the table-driven
 * test.
 */
using Playhost;
using Vantor.Battle.Effects;

namespace Effects.Tests.Vantor.Battle.Effects;

public sealed class EffectDescriptorTests : EffectFixture
{
    /// <summary>
    /// Size starts at 1 and color at white, so those values in a result mean that nothing was
    /// applied. In "color=float color=red play" the mistyped 0.25 is replaced by red under the same
    /// id before it can reach the instance. "width" names no property of the instance and is
    /// dropped without an error. Without "play", the object stays inactive even though its values
    /// are set.
    /// </summary>
    public static TheoryData<string, string> Buffers => new()
    {
        // what a waiting descriptor is told, then what the instance shows once it arrives
        { "size=2 size=5 play", "size=5 color=RGBA(1, 1, 1, 1) hit=False active playing" },
        { "color=float color=red play", "size=1 color=RGBA(1, 0, 0, 1) hit=False active playing" },
        { "size=red size=7 play", "size=7 color=RGBA(1, 1, 1, 1) hit=False active playing" },
        { "hit play", "size=1 color=RGBA(1, 1, 1, 1) hit=True active playing" },
        { "size=3 stop", "size=3 color=RGBA(1, 1, 1, 1) hit=False inactive stopped" },
        { "size=4 hit", "size=4 color=RGBA(1, 1, 1, 1) hit=True inactive stopped" },
        { "width=9 play", "size=1 color=RGBA(1, 1, 1, 1) hit=False active playing" },
        { "play stop", "size=1 color=RGBA(1, 1, 1, 1) hit=False inactive stopped" },
    };

    [Theory]
    [MemberData(nameof(Buffers))]
    public void A_waiting_descriptor_applies_the_latest_value_per_id_and_its_triggers_when_the_instance_arrives(string told, string shown)
    {
        var descriptor = EffectDescriptor.FromPool();
        foreach (var word in told.Split(' '))
        {
            Tell(descriptor, word);
        }

        var (effect, size, color, hit) = Instance();
        // The instance comes only after the last word, so everything it shows has passed through
        // the buffer.
        descriptor.SetInstance(effect);

        Assert.Equal(shown, $"size={size.GetValue()} color={color.GetValue()} hit={hit.GetValue()} "
                            + $"{(effect.SceneObject.IsActive ? "active" : "inactive")} {(effect.IsPlaying ? "playing" : "stopped")}");
        descriptor.Dispose();
    }

    [Fact]
    public void Buffered_values_land_before_the_object_is_activated_so_its_enabling_sees_them()
    {
        var descriptor = EffectDescriptor.FromPool();
        descriptor.DispatchTrigger("hit");
        descriptor.SetPropertyValue("size", 6f);
        descriptor.Play();
        var (effect, _, _, _) = Instance();
        // The object is still inactive, so the probe can be put in place before anything is
        // enabled. SetInstance then causes the first enabling, and the probe would read size 1 and
        // hit False if activation came before the buffered values.
        var seen = effect.SceneObject.AddComponent<EffectCustomization>();
        var probe = new EnableProbe { hit = new(effect, "hit"), size = new(effect, "size") };
        seen.customizers = [probe];

        descriptor.SetInstance(effect);

        Assert.Equal("hit=True size=6", probe.seenAtEnable);
        descriptor.Dispose();
    }

    [Fact]
    public void A_waiting_descriptor_answers_from_its_buffer()
    {
        var descriptor = EffectDescriptor.FromPool();
        Assert.False(descriptor.IsPlaying);
        // Before any SetPose the rotation is the default value, not Quaternion.Identity.
        Assert.Equal(new EffectPose(Vector3.Zero, default), descriptor.Pose);

        descriptor.Play();
        descriptor.SetPropertyValue("size", 3f);
        descriptor.SetPose(new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.True(descriptor.IsPlaying);
        // Play state and pose are answered while waiting, but property values are not: size reads
        // 0 although 3 is buffered, and reads 3 only once the instance is set.
        Assert.Equal(0f, descriptor.GetPropertyValue<float>("size"));
        Assert.Equal(new EffectPose(new Vector3(1, 2, 3), Quaternion.Identity), descriptor.Pose);
        descriptor.Stop();
        Assert.False(descriptor.IsPlaying);

        var (effect, _, _, _) = Instance();
        descriptor.SetInstance(effect);
        Assert.Equal(new Vector3(1, 2, 3), effect.SceneObject.Transform.Position);
        Assert.Equal(3f, descriptor.GetPropertyValue<float>("size"));
        // An id the instance lacks yields the default of the requested type, whereas an existing
        // property read as the wrong type throws.
        Assert.Equal(0f, descriptor.GetPropertyValue<float>("width"));
        Assert.Throws<InvalidCastException>(() => descriptor.GetPropertyValue<int>("color"));
        descriptor.Dispose();
    }

    [Fact]
    public void A_bound_descriptor_reaches_its_instance_at_once_and_ignores_what_the_instance_lacks()
    {
        var (effect, size, _, hit) = Instance();
        var descriptor = EffectDescriptor.FromInstance(effect);

        descriptor.Play();
        descriptor.SetPropertyValue("size", 4f);
        // An int for a float property must not throw, and size still reads 4 afterwards.
        descriptor.SetPropertyValue("size", 4);
        descriptor.SetPropertyValue("width", 4f);
        descriptor.DispatchTrigger("hit");
        // "size" exists but is no trigger, so this must leave its value at 4.
        descriptor.DispatchTrigger("size");
        descriptor.SetPose(new Vector3(0, 5, 0), Quaternion.Identity);

        Assert.True(effect.SceneObject.IsActive && effect.IsPlaying && descriptor.IsPlaying);
        Assert.Equal((4f, true), (size.GetValue(), hit.GetValue()));
        Assert.Equal(new Vector3(0, 5, 0), descriptor.Pose.Position);
        descriptor.Stop();
        // Stop on a bound descriptor ends the playing but leaves the object active. The "play
        // stop" row above ends inactive because there the play was cancelled before any instance
        // existed.
        Assert.True(effect.SceneObject.IsActive);
        Assert.False(descriptor.IsPlaying);
        descriptor.Dispose();
    }

    [Fact]
    public void A_released_descriptor_comes_back_as_the_same_object_one_version_later_with_empty_buffers()
    {
        var (effect, size, _, _) = Instance();
        // As the pool does with a fresh clone: the authored values become the initial ones.
        effect.ResetProperties();
        var bound = EffectDescriptor.FromInstance(effect);
        bound.SetPropertyValue("size", 9f);
        bound.Dispose();
        // Releasing puts the instance back to its initial values: 9 returns to the 1 recorded by
        // ResetProperties.
        Assert.Equal(1f, size.GetValue());
        Assert.Null(bound.Instance);

        var waiting = EffectDescriptor.FromPool();
        // Read while the descriptor is in use, so the later comparison covers one whole release
        // and reuse, which must add exactly 1.
        var version = waiting.Version;
        waiting.SetPropertyValue("size", 2f);
        waiting.Play();
        waiting.SetPose(Vector3.One, Quaternion.Identity);
        waiting.Dispose();
        var again = EffectDescriptor.FromPool();

        Assert.Same(waiting, again);
        Assert.Equal(version + 1, again.Version);
        Assert.False(again.IsPlaying);
        Assert.Equal(default, again.Pose);
        var (second, secondSize, _, _) = Instance();
        // A fresh instance exposes leftovers: a kept buffer would give size 2 and a playing effect
        // instead of size 1 and a stopped one.
        again.SetInstance(second);
        Assert.Equal(1f, secondSize.GetValue());
        Assert.False(second.IsPlaying);
        again.Dispose();
    }

    /// <summary>
    /// The first entry selects the scenario inside the test; the second is the exact exception
    /// message.
    /// </summary>
    public static TheoryData<string, string> Misuses => new()
    {
        { "release twice", "Effect descriptor already released" },
        { "second instance", "Effect instance already assigned to descriptor" },
        { "instance after release", "Cannot assign effect instance to pooled descriptor" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misuse_fails_with_its_text_and_changes_nothing(string misuse, string message)
    {
        var (effect, _, _, _) = Instance();
        var (other, _, _, _) = Instance();
        // Only "second instance" needs a descriptor that is already bound. The other two start
        // from a waiting one, which is released before the misuse.
        var descriptor = misuse == "second instance" ? EffectDescriptor.FromInstance(effect) : EffectDescriptor.FromPool();
        descriptor.Play();
        if (misuse != "second instance")
        {
            descriptor.Dispose();
        }

        // Taken after the legitimate release, so an unchanged version shows that the failing call
        // did not count as another one.
        var version = descriptor.Version;
        var failure = Assert.Throws<InvalidOperationException>(() =>
        {
            if (misuse == "release twice")
            {
                descriptor.Dispose();
            }
            else
            {
                descriptor.SetInstance(other);
            }
        });

        Assert.Equal(message, failure.Message);
        Assert.Equal(version, descriptor.Version);
        Assert.Same(misuse == "second instance" ? effect : null, descriptor.Instance);
        Assert.False(other.SceneObject.IsActive);
        if (misuse == "second instance")
        {
            descriptor.Dispose();
        }
        else
        {
            // The descriptor released before the misuse must still be the next one the pool hands
            // out.
            Assert.Same(descriptor, EffectDescriptor.FromPool());
        }
    }

    [Fact]
    public void A_spent_descriptor_reports_not_playing_ignores_what_it_is_told_and_can_still_be_released()
    {
        var (effect, size, _, hit) = Instance();
        effect.SceneObject.SetActive(true);
        var descriptor = EffectDescriptor.FromInstance(effect);
        descriptor.Play();
        descriptor.Spend();

        descriptor.Play();
        descriptor.Stop();
        descriptor.SetPropertyValue("size", 8f);
        descriptor.DispatchTrigger("hit");
        descriptor.SetPose(new Vector3(4, 4, 4), Quaternion.Identity);

        Assert.False(descriptor.IsPlaying);
        Assert.Null(descriptor.Instance);
        // The effect goes on as it was when the descriptor was spent: still playing, never
        // stopped, size at its initial 1 and the trigger not raised.
        Assert.Equal((true, 0, 1f, false), (effect.IsPlaying, effect.Stops, size.GetValue(), hit.GetValue()));
        Assert.Equal(Vector3.Zero, effect.SceneObject.Transform.Position);
        Assert.Equal(default, descriptor.Pose);
        var (other, _, _, _) = Instance();
        Assert.Throws<InvalidOperationException>(() => descriptor.SetInstance(other));

        // Unlike a second Dispose, releasing after Spend is valid and makes the descriptor
        // available again.
        descriptor.Dispose();
        Assert.Same(descriptor, EffectDescriptor.FromPool());
    }

    private static void Tell(EffectDescriptor descriptor, string word)
    {
        // "size=2" becomes ("size", "2"); a word without "=" becomes the id with a null value.
        var (id, value) = word.Split('=') is [var i, var v] ? (i, v) : (word, null);
        switch (id, value)
        {
            // The play and stop cases must precede the null case, since they carry no value either
            // and would otherwise be dispatched as triggers.
            case ("play", _):
                descriptor.Play();
                break;
            case ("stop", _):
                descriptor.Stop();
                break;
            case (_, null):
                descriptor.DispatchTrigger(id);
                break;
            case (_, "red"):
                descriptor.SetPropertyValue(id, new Color(1, 0, 0, 1));
                break;
            case (_, "float"):
                // A float sent to whatever id is named; for "color" it serves as a value of the
                // wrong type.
                descriptor.SetPropertyValue(id, 0.25f);
                break;
            default:
                descriptor.SetPropertyValue(id, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    // An inactive instance with "size" 1, "color" white and trigger "hit".
    private static (TestEffect Effect, EffectPropertyFloat Size, EffectPropertyColor Color, TriggerPropertyValue Hit) Instance()
    {
        var size = new EffectPropertyFloat(1);
        var color = new EffectPropertyColor(Color.White);
        var hit = new TriggerPropertyValue();
        // Each hash equals its id, so references by hash such as those in EnableProbe find these
        // properties. The value objects are also returned, letting tests read them without going
        // through the effect.
        var effect = MakeEffect("instance", false, new EffectProperty("size", size, "size"), new EffectProperty("color", color, "color"),
            new EffectProperty("hit", hit, "hit"));
        return (effect, size, color, hit);
    }

    /// <summary>Notes what the trigger and the size read when the customization is first enabled.</summary>
    public sealed class EnableProbe : Customizer
    {
        public EffectPropertyReference<IEffectPropertyValue<bool>> hit;
        public EffectPropertyReference<IEffectPropertyValue<float>> size;
        public string? seenAtEnable;

        /// <summary>
        /// Only the first enabling is kept, so later ones cannot hide a wrong order. A reference
        /// that finds nothing would show as False or 0.
        /// </summary>
        public override void OnEnable() =>
            seenAtEnable ??= $"hit={hit.Property.GetValueOrDefault(false)} size={size.Property.GetValueOrDefault(0f)}";

        public override void Apply()
        {
        }
    }
}
