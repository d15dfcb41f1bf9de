/*
 * Exercises components that put a style onto live graphics: composite buttons with their tint and
 * scale transitions, colour styles, legacy colour ids and sprite styles loaded asynchronously. The
 * helpers build a button whose targets have distinct normal colours, and a style root holding one
 * asset with a "hud" group. Tests change a style or state and then call Step to advance frames, or
 * leave Step out on purpose to show that an effect is immediate.
 */
using Playhost;
using Vantor.UI;
using Vantor.UI.Styles;
using Settings = Vantor.UI.CompositeButton.TargetGraphics.CompositeButtonSettings;

namespace App.Tests.Vantor.UI.Styles;

public sealed class StyledComponentTests : FrameFixture
{
    private static Settings Scaled(float pressed, float fade = 0.1f, Color? normal = null)
    {
        var settings = new Settings { pressedScale = new Vector3(pressed, pressed, 1) };
        // The colours are edited in a local and written back, so the change reaches the settings
        // even if reading them hands out a copy.
        var colors = settings.colors;
        colors.FadeDuration = fade;
        colors.NormalColor = normal ?? Color.White;
        colors.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        settings.colors = colors;
        return settings;
    }

    private static (CompositeButton Button, Image[] Targets) Button(int targets)
    {
        var canvas = Canvas.Create("canvas");
        var rect = RectTransform.Create("button", canvas.SceneObject.Transform);
        // Kept inactive until the graphics are assigned, so the button does not wake without its
        // targets.
        rect.SceneObject.IsActive = false;
        var images = new Image[targets];
        var records = new CompositeButton.TargetGraphics[targets];
        for (var i = 0; i < targets; i++)
        {
            images[i] = RectTransform.Create("target " + i, rect).SceneObject.AddComponent<Image>();
            // Normal red grows by 0.1 per target, 0.1 for the first and 0.3 for the third, so a
            // tint shows which record it came from.
            records[i] = new CompositeButton.TargetGraphics { target = images[i], settings = Scaled(0.9f, normal: new Color(0.1f * (i + 1), 0, 0, 1)) };
        }

        var button = rect.SceneObject.AddComponent<CompositeButton>();
        button.graphics = records;
        rect.SceneObject.IsActive = true;
        return (button, images);
    }

    /// <summary>
    /// The settings are matched to button targets by position. The alpha of "gold" is 0.25, unlike
    /// the 0.5 of the image in the alpha test, so the two sources can be told apart.
    /// </summary>
    private static StyleAsset Style(params Settings[] settings)
    {
        var asset = DataAsset.CreateInstance<StyleAsset>();
        asset.compositeButtonGroups = [new CompositeButtonGroup { name = "hud", entries = [new UiCompositeButtonStyle { id = "big", settings = settings }] }];
        asset.colorGroups = [new ColorGroup { name = "hud", entries = [new UiColorStyle { id = "gold", color = new Color(1, 0.8f, 0.2f, 0.25f) }] }];
        return asset;
    }

    private static UiStyleRoot Root(StyleAsset asset)
    {
        var config = DataAsset.CreateInstance<UiStylesConfig>();
        config.stylesAssets = [asset];
        var root = new SceneObject("root").AddComponent<UiStyleRoot>();
        root.uiStylesConfig = config;
        return root;
    }

    [Fact]
    public void A_style_of_two_settings_on_three_targets_keeps_the_third_and_retints_all()
    {
        var (button, images) = Button(3);
        // Taken before the style change, to compare with the third record afterwards.
        var third = button.graphics[2].settings;
        var look = button.SceneObject.AddComponent<CompositeButtonStyle>();
        // The fade of 0 lets the new tints arrive within the single Step below.
        look.rootReference = new UiStyleRootReference(Root(Style(Scaled(0.8f, 0, Color.Red), Scaled(0.7f, 0, Color.Blue))));
        look.ChangeStyle(new StyleReference<CompositeButtonGroup>("hud", "big"));
        Assert.Equal(0.8f, button.graphics[0].settings.pressedScale.X);
        Assert.Equal(0.7f, button.graphics[1].settings.pressedScale.X);
        Assert.Equal(third, button.graphics[2].settings);
        Step();
        Assert.Equal((Color.Red, Color.Blue), (images[0].CanvasTint, images[1].CanvasTint));
        // The style has no third setting, so this target shows its own normal colour: 0.1 * (2 +
        // 1) = 0.3 red.
        Assert.Equal(new Color(0.3f, 0, 0, 1), images[2].CanvasTint);
    }

    [Fact]
    public void A_quick_press_and_release_runs_one_scale_tween_per_target_and_ends_at_the_normal_scale()
    {
        var (button, images) = Button(1);
        var pointer = new PointerEventData(0);
        button.OnPointerDown(pointer);
        // One frame lets the press begin shrinking towards 0.9 before the release. If that tween
        // went on beside the one for the release, the two would compete and the scale might not
        // end at 1.
        Step();
        button.OnPointerUp(pointer);
        Step(10);
        Assert.Equal(Vector3.One, images[0].SceneObject.Transform.LocalScale);

        // Already at the normal scale: a transition to normal starts nothing.
        button.DoStateTransition(SelectionState.Normal, instant: false);
        Assert.Equal(Vector3.One, images[0].SceneObject.Transform.LocalScale);
    }

    [Fact]
    public void An_instant_transition_tints_at_once_yet_scales_over_the_fade_and_a_zero_fade_scales_on_its_first_step()
    {
        var (button, images) = Button(2);
        // Held down, so the button's own look at its state agrees with the transition asked for.
        button.OnPointerDown(new PointerEventData(0));
        button.DoStateTransition(SelectionState.Pressed, instant: true);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), images[0].CanvasTint);
        // The instant flag covers only the tint: straight after the call the image has its pressed
        // colour, but its scale has not reached 0.9 until further frames have run.
        Assert.NotEqual(0.9f, images[0].SceneObject.Transform.LocalScale.X);
        Step(10);
        Assert.Equal(0.9f, images[0].SceneObject.Transform.LocalScale.X, 4);

        var records = button.graphics;
        records[1].settings = Scaled(0.6f, fade: 0);
        button.GraphicsData = records;
        // Going to normal first makes the next call a real change of state, since the button was
        // already pressed.
        button.DoStateTransition(SelectionState.Normal, instant: false);
        button.DoStateTransition(SelectionState.Pressed, instant: false);
        // No Step has run since the transition, so with a fade of 0 the second target must reach
        // 0.6 within the call.
        Assert.Equal(0.6f, images[1].SceneObject.Transform.LocalScale.X);
    }

    [Fact]
    public void Text_among_the_targets_takes_its_colour_at_once()
    {
        var (button, _) = Button(1);
        var label = RectTransform.Create("caption", button.SceneObject.Transform).SceneObject.AddComponent<TextLabel>();
        label.Text = "Go";
        // A pressed scale of 1 leaves the label's size alone, so only its tint is of interest.
        var records = button.graphics.Append(new CompositeButton.TargetGraphics { target = label, settings = Scaled(1) }).ToArray();
        button.GraphicsData = records;
        button.DoStateTransition(SelectionState.Pressed, instant: false);
        // The transition was not instant and the fade is 0.1, yet the label must have its full
        // pressed colour without a Step.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), label.CanvasTint);
    }

    /// <summary>
    /// With keepAlpha the image's own 0.5 remains; without it the 0.25 of "gold" is taken. Red,
    /// green and blue come from the style in both rows.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0.25f)]
    public void A_colour_style_keeps_the_graphic_alpha_when_asked(bool keepAlpha, float alpha)
    {
        var image = new SceneObject("tinted") { IsActive = false }.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 0.5f);
        var style = image.SceneObject.AddComponent<GraphicsColorStyle>();
        style.keepAlpha = keepAlpha;
        style.rootReference = new UiStyleRootReference(Root(Style()));
        style.style = new StyleReference<ColorGroup>("hud", "gold");
        // The style is set while the object is inactive, so activation is what applies the colour.
        image.SceneObject.IsActive = true;
        Assert.Equal(new Color(1, 0.8f, 0.2f, alpha), image.Color);
    }

    [Fact]
    public void A_legacy_colour_id_the_style_lacks_keeps_the_previous_one()
    {
        var legacy = DataAsset.CreateInstance<UiStyle>();
        legacy.id = "day";
        legacy.colors = [new UiColorStyle { id = "sky", color = Color.Blue }];
        var config = DataAsset.CreateInstance<UiStylesConfig>();
        config.stylesOld = [legacy];
        var graphic = new SceneObject("label").AddComponent<Image>();
        var styled = graphic.SceneObject.AddComponent<UiStyledColorGraphics>();
        styled.uiStylesConfig = config;
        styled.StyleId = "day";
        styled.ColorId = "sky";
        // The style "day" has no "night", so the property must go on reporting "sky", and the
        // explicit UpdateStyle after it must leave the graphic blue.
        styled.ColorId = "night";
        styled.UpdateStyle();
        Assert.Equal(("sky", Color.Blue), (styled.ColorId, graphic.Color));
    }

    [Fact]
    public void A_sprite_style_destroyed_before_its_sprite_arrives_sets_nothing()
    {
        var asset = Style();
        var sprite = Sprite.Create(Texture.Create("t", 2, 2));
        Resources.Register("Tests/Styled/coin", sprite);
        asset.spriteGroups = [new SpriteGroup { name = "hud", entries = [new SpriteGroup.GroupEntry { id = "coin", reference = new("Tests/Styled/coin") }] }];
        var resources = new global::Vantor.Services.ResourceService();
        asset.Initialize(resources);
        var image = new SceneObject("icon") { IsActive = false }.AddComponent<Image>();
        var style = image.SceneObject.AddComponent<SpriteStyle>();
        style.rootReference = new UiStyleRootReference(Root(asset));
        style.style = new StyleReference<SpriteGroup>("hud", "coin");
        image.SceneObject.IsActive = true;
        // Activation has started the sprite load, and the component is destroyed before any frame
        // runs. When the load ends during the steps below, it must not write to the image, which
        // is still alive.
        PlayhostObject.Destroy(style);
        Step(3);
        Assert.Null(image.OverrideSprite);

        // The control case: the same root and reference on a living component do deliver the
        // sprite, so the null above results from the destruction and not from a wrong path.
        var kept = image.SceneObject.AddComponent<SpriteStyle>();
        kept.rootReference = style.rootReference;
        kept.ChangeStyle(new StyleReference<SpriteGroup>("hud", "coin"));
        Step(3);
        Assert.Same(sprite, image.OverrideSprite);
    }
}
