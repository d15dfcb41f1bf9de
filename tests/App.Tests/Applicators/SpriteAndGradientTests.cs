/*
 * Checks the applicators that choose sprites, gradients and materials by a bound name or flag,
 * including names that their maps lack. Each test wires applicators on a dormant object, activates
 * it and reads the result from the image or effect beside them. The asynchronous sprite test
 * replaces the resource service with one whose loads the test finishes by hand, which lets it fix
 * the order of completion.
 */
using Deduz;
using Playhost;
using Reactive.Applicators;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using Utility;
using Vantor;
using Vantor.Definitions;
using Vantor.Services;

namespace App.Tests.Applicators;

public sealed class SpriteAndGradientTests : FrameFixture
{
    private readonly ViewModel _panel;

    public SpriteAndGradientTests() => _panel = Panel.Make();

    private static Sprite MakeSprite(string name) => new() { Name = name };

    [Theory]
    [InlineData("a", "a")]
    [InlineData("missing", null)]
    public void Sprite_by_name_sets_or_clears_the_override(string name, string? shown)
    {
        var o = Panel.Dormant("icon");
        var image = o.AddComponent<Image>();
        // Starts with a sprite in place, so a null result for "missing" proves that the override
        // was cleared and not merely left unset.
        image.OverrideSprite = MakeSprite("old");
        var applicator = o.AddComponent<ImageSpriteNameApplicator>();
        applicator.sprites = new SpriteMapAsset { entries = [new SpriteMapAsset.Entry { key = "a", value = MakeSprite("a") }] };
        applicator.Source = new ValueBinding(_panel, "name", PropertyType.String);
        // Set before activation, so the first enable has to apply it without waiting for a change.
        Panel.Name(_panel).Value = name;
        o.IsActive = true;
        Assert.Equal(shown, image.OverrideSprite?.Name);
    }

    [Fact]
    public void Of_two_sprite_loads_in_one_frame_only_the_second_is_shown()
    {
        var kernel = new Kernel();
        var resources = new SlowResources();
        kernel.SyncPush(resources);
        var o = Panel.Dormant("portrait");
        var image = o.AddComponent<Image>();
        var applicator = o.AddComponent<ImageSpriteResourceNameApplicator>();
        // The applicator gets its kernel directly, with the slow service already pushed, so its
        // loads go there.
        applicator.Kernel = kernel;
        applicator.sprites = new SpriteResourceMapAsset
        {
            entries =
            [
                new SpriteResourceMapAsset.Entry { key = "first", value = new("links/first") },
                new SpriteResourceMapAsset.Entry { key = "second", value = new("links/second") },
            ],
        };
        applicator.Source = new ValueBinding(_panel, "name", PropertyType.String);
        o.IsActive = true;
        // Both loads are now pending. The names are map keys; the service is asked for the linked
        // addresses, which is why Finish uses those.
        Panel.Name(_panel).Value = "first";
        Panel.Name(_panel).Value = "second";

        // The second load finishes first, the first after it: only the second's sprite stays.
        resources.Finish("links/second");
        // This late result belongs to a name that is no longer bound, so showing it would replace
        // the right sprite.
        resources.Finish("links/first");
        Step(2);
        Assert.Equal("links/second", image.OverrideSprite?.Name);
    }

    [Fact]
    public void A_gradient_takes_every_setting_and_a_missing_name_gives_zeros()
    {
        var o = Panel.Dormant("banner");
        o.AddComponent<Image>();
        var effect = o.AddComponent<GradientEffect>();
        var applicator = o.AddComponent<UIGradientNameApplicator>();
        // Settings and effect have separate enum types, so the test also covers the translation of
        // gradient kind and blend mode.
        applicator.gradientsMap = new UIGradientMap
        {
            entries =
            [
                new UIGradientMap.Entry
                {
                    key = "gold",
                    value = new UIGradientMap.UIGradientSettings
                    {
                        gradientType = UIGradientMap.GradientType.Corner,
                        blendMode = UIGradientMap.BlendMode.Multiply,
                        intensity = 0.75f,
                        cornerColorUpperLeft = Color.Red,
                        cornerColorLowerRight = Color.Blue,
                        angle = 45,
                    },
                },
            ],
        };
        applicator.Source = new ValueBinding(_panel, "name", PropertyType.String);
        Panel.Name(_panel).Value = "gold";
        o.IsActive = true;
        Assert.Equal((GradientEffect.Kind.Corner, GradientEffect.Blend.Multiply, 0.75f, Color.Red, Color.Blue, 45f),
            (effect.GradientType, effect.BlendMode, effect.Intensity, effect.CornerColorUpperLeft, effect.CornerColorLowerRight, effect.Angle));

        // Moving from a found name to a missing one shows that the gold settings are reset to
        // zeros and not kept.
        Panel.Name(_panel).Value = "none";
        Assert.Equal((GradientEffect.Kind.Linear, 0f, default(Color)), (effect.GradientType, effect.Intensity, effect.CornerColorUpperLeft));
    }

    [Fact]
    public void Material_switch_takes_the_last_matching_case_and_boolean_sprite_looks_up_its_key()
    {
        var glow = new Material { Name = "glow" };
        var dim = new Material { Name = "dim" };
        var o = Panel.Dormant("switch");
        var image = o.AddComponent<Image>();
        var materials = o.AddComponent<GraphicMaterialStringSwitchApplicator>();
        // Both cases match "on" and the later one wins, so dim is expected. The state applicator,
        // by contrast, takes its first match.
        materials.cases = [new() { value = "on", material = glow }, new() { value = "on", material = dim }];
        materials.Source = new StringBinding(_panel, "state");
        var sprites = o.AddComponent<ImageSpriteBooleanApplicator>();
        sprites.sprites = new SpriteMapAsset { entries = [new SpriteMapAsset.Entry { key = "yes", value = MakeSprite("yes") }] };
        sprites.IfTrueKey = "yes";
        sprites.IfFalseKey = "no";
        sprites.Source = new BooleanBinding(_panel, "flag");
        o.IsActive = true;
        // The empty starting state matches no case. The false flag looks up "no", which the map
        // lacks, so there is no sprite either.
        Assert.Null(image.Material);
        Assert.Null(image.OverrideSprite);

        Panel.State(_panel).Value = "on";
        Panel.Flag(_panel).Value = true;
        Assert.Same(dim, image.Material);
        Assert.Equal("yes", image.OverrideSprite?.Name);
        Panel.State(_panel).Value = "off";
        // A value without a case leaves the last material in place, unlike a missing sprite key,
        // which clears the override.
        Assert.Same(dim, image.Material);
    }

    /// <summary>Loads that finish only when the test says so, each giving a link to a sprite named by its path.</summary>
    private sealed class SlowResources : ResourceService
    {
        /// <summary>
        /// Keyed by address, so a second load of the same address would take the place of the
        /// first.
        /// </summary>
        private readonly Dictionary<string, TaskCompletionSource<PlayhostObject?>> _loads = [];

        public override async Task<T?> Load<T>(string address, CancellationToken token)
            where T : class
        {
            // Stored before the await, so Finish can find the load as soon as the property change
            // returns. The token is not observed: a superseded load can still complete, which is
            // the situation the test needs.
            var pending = new TaskCompletionSource<PlayhostObject?>();
            _loads[address] = pending;
            return await pending.Task as T;
        }

        /// <summary>
        /// Throws if the address was never requested, so a lookup that asked for the wrong link
        /// fails here. The sprite carries its address as its name, which shows which load ended up
        /// on the image.
        /// </summary>
        public void Finish(string address) =>
            _loads[address].SetResult(new AssetLink { asset = new Sprite { Name = address } });
    }
}
