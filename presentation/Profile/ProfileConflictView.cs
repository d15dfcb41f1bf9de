using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using Vantor.Game;
using Vantor.UI;
using static Vantor.UI.Widgets;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Screens.Content;

/// <summary>The two profiles of a conflict, each with its id's copy and a way to keep it, and the support button.</summary>
public sealed class ProfileConflictView : CodeBuiltView
{
    public WidgetList? Profiles { get; private set; }

    internal FloatingLine? Floating { get; private set; }

    protected override void Build(RectTransform root)
    {
        var style = LayoutStyle.Default;
        Label(TopBar(root).Title("title"), Text("loc_conflict_title"), 30, Color.White);
        var body = Layout.Column(root, 860, style.TopBarInset.Y + style.TopBarHeight, style.Gap);
        Label(body.Add("hint", style.RowHeight), Text("loc_conflict_hint"), 20, Color.White);
        var list = body.Add("profiles", 140);
        Backing(list, Panel);
        Profiles = WidgetList.Column(Layout.Inset("rows", list, style.Padding), Model, "profiles", 840, buildRow: ActionRow.BuildActionRow<ConflictRow>);
        EventButton(Layout.At("support", root, Anchor.BottomRight, style.BodyButton, new Vector2(style.TopBarInset.X + (2 * style.Padding), style.RowHeight)),
            "loc_conflict_support", "help/popup", Plain);
        Floating = FloatingLine.Build(root, Model, Text, Keep, ("on-choice-error", "loc_conflict_no_choice"));
    }
}

/// <summary>One profile of a conflict: whose, its name, rating, division, wallet and last activity.</summary>
public sealed class ConflictRow : ActionRow
{
    protected override string? ClickKey => null;

    protected override (string Key, T Type)[] Keys =>
        [("type", T.String), ("nickname", T.String), ("exp", T.Integer), ("division", T.String), ("currency/soft", T.Integer), ("currency/hard", T.Integer),
            ("last-activity", T.String)];

    protected internal override (string Name, string TextKey, Action<IViewModel, ActionRow> Click)[] Actions =>
        [Fire("choose", "loc_conflict_keep", "on-choose"), Fire("copy", "loc_friends_copy", "on-copy")];

    protected override Sprite? Icon(IViewModel item) => SocialViews.Art("side/" + Str(item, "type"));

    protected override string Describe(IViewModel item) =>
        Format("loc_conflict_row", Text("loc_conflict_" + Str(item, "type")), Str(item, "nickname"), Int(item, "exp"), DisplayNames.Of(LocalizedEntityType.TavernFullName, Str(item, "division")),
            Int(item, "currency/soft"), Int(item, "currency/hard"), Str(item, "last-activity"));
}
