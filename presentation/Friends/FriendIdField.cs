using Deduz;
using Playhost;
using Reactive.Applicators;
using Reactive.Bounds.UI;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using Vantor.Popups;
using Vantor.UI;

namespace Vantor.Game;

/// <summary>
/// The add-friend popup's text field: it takes a typed public id into "friend/id", as the paste button does, and has
/// the focus once the plate stands.
/// </summary>
public sealed class FriendIdField : Behaviour
{
    public const string FieldName = "friend id field";

    /// <summary>The popup's template with the field added.</summary>
    public static SceneObject AddTo(SceneObject popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        popup.AddComponent<FriendIdField>();
        return popup;
    }

    public InputField? Field { get; private set; }

    // The plate is built by the popup's view in its own start; the field goes on it once it stands.
    protected override void LateUpdate()
    {
        if (Field is not null || SceneObject.Transform.Find("plate") is null || SceneObject.GetComponent<PlateView>() is not { } view
            || SceneObject.GetComponent<ViewModel>() is not { } model)
        {
            return;
        }

        // Under the plate's texts, a gap above the buttons; the plate grows to keep it clear of them.
        var style = LayoutStyle.Default;
        var field = Layout.At(FieldName, view.Reserve("field place", style.Field.Y + style.Gap), Anchor.Top, style.Field);
        field.SceneObject.AddComponent<Image>().Color = style.FieldColor;
        field.SceneObject.IsActive = false;
        Field = field.SceneObject.AddComponent<InputField>();
        Field.TextComponent = ViewParts.Label(field, string.Empty, style.BodyFont, style.FieldTextColor);
        var bound = field.SceneObject.AddComponent<LetterformInputFieldBound>();
        bound.Source = new StringBinding(model, NameId.Intern(AddFriendPopup.FriendIdKey));
        bound.ChangeOnEdit = true;
        field.SceneObject.AddComponent<InputFieldFocusApplicator>().focusAt = Field;
        field.SceneObject.IsActive = true;
    }
}
