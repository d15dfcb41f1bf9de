/*
 * Builds the page on which the player picks one of two conflicting profiles: a title, a hint, the
 * list, a support button and a floating line. The list makes a ConflictRow for each item of the
 * presenter's collection. A row reads its texts from the item's view model and fires its buttons'
 * events back on it, where the presenters are subscribed.
 */
using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using Vantor.Game;
using Vantor.Presentation;
using Vantor.Presentation.SaveProgress;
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
        // The column starts below the top bar, at the bar's inset plus its height.
        var body = Layout.Column(root, 860, style.TopBarInset.Y + style.TopBarHeight, style.Gap);
        Label(body.Add("hint", style.RowHeight), Text("loc_conflict_hint"), 20, Color.White);
        // The height is fixed, so the panel has to hold the two rows the presenter inserts.
        var list = body.Add("profiles", 140);
        Backing(list, Panel);
        Profiles = WidgetList.Column(Layout.Inset("rows", list, style.Padding), Model, ProfileConflictScreenPresenter.ProfilesId.ToString(), 840, buildRow: ActionRow.BuildActionRow<ConflictRow>);
        EventButton(Layout.At("support", root, Anchor.BottomRight, style.BodyButton, new Vector2(style.TopBarInset.X + (2 * style.Padding), style.RowHeight)),
            "loc_conflict_support", HelpPresenter.PopupKey, Plain);
        // The screen fires this event when the confirmation closes without a choice.
        Floating = FloatingLine.Build(root, Model, Text, Keep, (ProfileConflictScreen.ChoiceErrorId.ToString(), "loc_conflict_no_choice"));
    }
}

/// <summary>One profile of a conflict: whose, its name, rating, division, wallet and last activity.</summary>
public sealed class ConflictRow : ActionRow
{
    /// <summary>
    /// The row as a whole has no click event; a profile is chosen only through its button, which
    /// keeps a stray click from starting the choice.
    /// </summary>
    protected override string? ClickKey => null;

    /// <summary>
    /// These seven keys are the ones Icon and Describe read; a key added there belongs here too,
    /// with its type.
    /// </summary>
    protected override (string Key, T Type)[] Keys =>
        [(ProfileConflictItemPresenter.TypeId.ToString(), T.String), (ProfileConflictItemPresenter.NicknameId.ToString(), T.String), (ProfileConflictItemPresenter.ExpId.ToString(), T.Integer), (ProfileConflictItemPresenter.DivisionId.ToString(), T.String), (ProfileConflictItemPresenter.SoftId.ToString(), T.Integer), (ProfileConflictItemPresenter.HardId.ToString(), T.Integer),
            (ProfileConflictItemPresenter.LastActivityId.ToString(), T.String)];

    /// <summary>
    /// The first event leads to the screen's confirmation with this row's profile, the second to
    /// the clipboard.
    /// </summary>
    protected internal override (string Name, string TextKey, Action<IViewModel, ActionRow> Click)[] Actions =>
        [Fire("choose", "loc_conflict_keep", ProfileConflictScreenPresenter.OnChooseId.ToString()), Fire("copy", "loc_friends_copy", ProfileConflictItemPresenter.OnCopyId.ToString())];

    /// <summary>
    /// The type is lower case by now, so a local profile looks for side/local.
    /// </summary>
    protected override Sprite? Icon(IViewModel item) => SocialViews.Art("side/" + Str(item, ProfileConflictItemPresenter.TypeId));

    /// <summary>
    /// The type also picks the text that says whose profile it is: local gives loc_conflict_local,
    /// so each type needs such a text. The exp key carries the rating.
    /// </summary>
    protected override string Describe(IViewModel item) =>
        Format("loc_conflict_row", Text("loc_conflict_" + Str(item, ProfileConflictItemPresenter.TypeId)), Str(item, ProfileConflictItemPresenter.NicknameId), Int(item, ProfileConflictItemPresenter.ExpId), DisplayNames.Of(LocalizedEntityType.TavernFullName, Str(item, ProfileConflictItemPresenter.DivisionId)),
            Int(item, ProfileConflictItemPresenter.SoftId), Int(item, ProfileConflictItemPresenter.HardId), Str(item, ProfileConflictItemPresenter.LastActivityId));
}
