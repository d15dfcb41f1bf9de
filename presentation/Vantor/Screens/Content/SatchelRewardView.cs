/*
 * Builds the reward screen in code: BuildTemplate puts the raycaster, view model, screen and view
 * on one canvas, and Build then adds the title and the OK button. The title follows the model,
 * while OK only fires screen/close and leaves the closing to whoever handles that event.
 */
using Playhost;
using ReactiveBindings;
using Vantor.UI;
using static Vantor.UI.Widgets;
using P = Vantor.Battle.Utility.TableJson.Property;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Screens.Content;

/// <summary>The reward of newly reached levels: the level and its tavern, and OK back to the lobby.</summary>
public sealed class SatchelRewardView : CodeBuiltView
{
    public const string Address = "Screens/SatchelReward";

    public static readonly string[] TextKeys = ["loc_lobby_reward_title", "loc_lobby_reward_ok"];

    /// <summary>
    /// Keys and types must agree with the reads in Build: tavern/index is an integer because the
    /// title reads it through Int.
    /// </summary>
    public static P[] Properties => [new("tavern/id", T.String), new("tavern/view-id", T.String), new("tavern/index", T.Integer), new("screen/close", T.Event)];

    /// <summary>The screen's template: its view model, the screen and this view.</summary>
    public static SceneObject BuildTemplate()
    {
        var canvas = Canvas.Create("satchel reward screen");
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        // The table is set before the screen and the view are added, so the declared keys are
        // there for both.
        canvas.SceneObject.AddComponent<ViewModel>().Table = Vantor.Battle.Utility.TableJson.Build(Properties);
        canvas.SceneObject.AddComponent<Satchel.SatchelRewardScreen>();
        canvas.SceneObject.AddComponent<SatchelRewardView>();
        return canvas.SceneObject;
    }

    protected override void Build(RectTransform root)
    {
        var title = Label("title", root, Middle, new Vector2(0, 60), new Vector2(600, 60), string.Empty, 30, Color.White);
        // The label starts empty; this watch fills it from both keys.
        Watch(Model, () => title.Text = Format("loc_lobby_reward_title", Int(Model, "tavern/index"), Str(Model, "tavern/id")),
            ("tavern/index", T.Integer), ("tavern/id", T.String));
        EventButton("ok", root, Middle, new Vector2(0, -60), new Vector2(200, 60), "loc_lobby_reward_ok", "screen/close", Go);
    }
}
