/*
 * Checks three small battle views: the zone that writes its radius and place into the pipeline's
 * global uniforms, the team indicator that colours a sprite, and the view flag helpers. The zone
 * tests count Pushes and read the uniform vectors back, with a pipeline from the Pipeline helper
 * set in the static graphics settings. The indicator tests use small colour maps in which an
 * entry's position is the index looked up.
 */
using Playhost;
using Playhost.Rendering;
using QorRender;
using Utility;
using Vantor.Battle;

namespace BattleClient.Tests.Vantor.Battle.Views;

public sealed class SmallBattleViewsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The setting is static, so a pipeline left here would be seen by the next test, one of
        // which needs to start without any.
        GraphicsSettings.RenderPipelineAsset = null;
        _host.Dispose();
    }

    private static PipelineAsset Pipeline()
    {
        var asset = DataAsset.CreateInstance<PipelineAsset>();
        // The 7 and 8 are markers: a push of the radius has to leave the last two components of
        // the first vector as they are.
        asset.GlobalUniforms = new GlobalUniforms
        {
            VectorValues = [new("_Zone", new Vector4(0, 0, 7, 8)), new("_ZoneCentre", default), new("_Ghost", default)],
        };
        return asset;
    }

    [Fact]
    public void The_zone_pushes_once_per_change_of_radius_or_place_and_only_to_the_game_pipeline()
    {
        var pipeline = Pipeline();
        GraphicsSettings.RenderPipelineAsset = pipeline;
        var zone = new SceneObject("zone").AddComponent<BattleRoyaleZoneView>();
        // The first update pushes the starting state, which is the first of the two pushes counted
        // below.
        zone.OnUpdated();
        // The same radius set twice between two updates pushes once; an update with nothing new pushes nothing.
        zone.SetBattleRadius(30);
        zone.SetBattleRadius(30);
        zone.OnUpdated();
        zone.OnUpdated();
        Assert.Equal(2, zone.Pushes);
        Assert.Equal(new Vector4(30, 10, 7, 8), pipeline.GlobalUniforms!.VectorValues[0].Value);
        // The scale is the diameter, 2 x 30, across the ground; the height stays 1.
        Assert.Equal(new Vector3(60, 1, 60), zone.SceneObject.Transform.LocalScale);

        // Moving the object without touching the radius is a change too and gives the third push.
        zone.SceneObject.Transform.Position = new Vector3(3, 4, 5);
        zone.OnUpdated();
        zone.OnUpdated();
        Assert.Equal(3, zone.Pushes);
        Assert.Equal(new Vector4(3, 4, 5, 0), pipeline.GlobalUniforms.VectorValues[1].Value);
        Assert.Equal(new Vector4(0.5f, 0.5f, 1, 1), pipeline.GlobalUniforms.VectorValues[2].Value);
    }

    [Fact]
    public void Without_the_game_pipeline_the_zone_changes_nothing_and_on_destruction_it_falls_back()
    {
        var zone = new SceneObject("zone").AddComponent<BattleRoyaleZoneView>();
        // With no pipeline set, neither this value nor the update may count a push or scale the
        // object.
        zone.UpdateCustomizer(12);
        zone.OnUpdated();
        Assert.Equal((0, Vector3.One), (zone.Pushes, zone.SceneObject.Transform.LocalScale));

        var pipeline = Pipeline();
        GraphicsSettings.RenderPipelineAsset = pipeline;
        // The pipeline was set after the last update, so the radius read below can come only from
        // the destruction.
        PlayhostObject.Destroy(zone.SceneObject);
        Assert.Equal(BattleRoyaleZoneView.DefaultBattleRadius, pipeline.GlobalUniforms!.VectorValues[0].Value.X);
    }

    /// <summary>
    /// The third argument picks the duo map, looked up by team index; otherwise the team colour
    /// picks the entry. So Ally with index 5 gives green, entry 1 of the team map, and index 1 with
    /// the duo flag gives the dark blue. Index 7 is outside the two duo entries, so the black set
    /// beforehand stays.
    /// </summary>
    public static TheoryData<string, RobotIndicator.RobotIndicatorData, Color> Indicators => new()
    {
        { "the first call with the invalid data does nothing", RobotIndicator.RobotIndicatorData.Invalid, Color.Black },
        { "by own team colour", new(TeamColor.Ally, 5, false, false), new Color(0, 1, 0, 1) },
        { "hostile by duo team", new(TeamColor.Hostile, 1, true, false), new Color(0, 0, 0.5f, 1) },
        { "stealth fades", new(TeamColor.Self, 0, false, true), new Color(1, 0, 0, 0.5f) },
        { "an index outside the map leaves the colour", new(TeamColor.Hostile, 7, true, false), Color.Black },
    };

    [Theory]
    [MemberData(nameof(Indicators))]
    public void The_team_indicator_colours_its_sprite_by_team(string why, RobotIndicator.RobotIndicatorData data, Color expected)
    {
        var o = new SceneObject("robot");
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Color = Color.Black;
        var indicator = o.AddComponent<RobotIndicator>();
        indicator.teamSprite = sprite;
        indicator.teamColors = Colors(Color.Red, new Color(0, 1, 0, 1), Color.Blue);
        indicator.teamBattleRoyaleDuoColors = Colors(new Color(0.5f, 0, 0, 1), new Color(0, 0, 0.5f, 1));
        indicator.SetTeamColor(data);
        Assert.True(expected == sprite.Color, why + ": " + sprite.Color);

        // The same data again leaves a colour set elsewhere.
        sprite.Color = Color.White;
        // Equal data has to be skipped: a second colouring would replace the white in the rows
        // that set a colour.
        indicator.SetTeamColor(data);
        Assert.Equal(Color.White, sprite.Color);
    }

    [Theory]
    [InlineData(RobotViewFlags.Ally | RobotViewFlags.Protagonist, RobotViewFlags.Ally, true)]
    [InlineData(RobotViewFlags.Ally, RobotViewFlags.Ally | RobotViewFlags.Protagonist, false)]
    [InlineData(RobotViewFlags.None, RobotViewFlags.None, true)]
    public void View_flags_are_set_when_every_bit_is(RobotViewFlags mask, RobotViewFlags flag, bool set)
    {
        // A flag with one bit missing from the mask is not set, and None is set in any mask
        // because it asks for no bit.
        Assert.Equal(set, mask.IsSet(flag));
        var changed = mask;
        changed.Set(RobotViewFlags.Protagonist, true);
        Assert.True(changed.IsSet(RobotViewFlags.Protagonist));
        changed.Set(RobotViewFlags.Protagonist, false);
        // Clearing also removes the bit where the mask had it from the start, as in the first row,
        // hence the masked expectation.
        Assert.Equal(mask & ~RobotViewFlags.Protagonist, changed);
    }

    /// <summary>
    /// Entries are added in argument order, so the argument's position is the index the indicator
    /// uses; the keys only tell them apart.
    /// </summary>
    private static ColorMapAsset Colors(params Color[] colors)
    {
        var map = DataAsset.CreateInstance<ColorMapAsset>();
        for (var i = 0; i < colors.Length; i++)
        {
            map.Add(new ColorMapAsset.Entry { key = "c" + i, value = colors[i] });
        }

        return map;
    }
}
