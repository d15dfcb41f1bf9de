using Deduz;
using Playhost;
using Reactive.Applicators;
using Reactive.Bounds.UI;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using Vantor.Popups;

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
        if (Field is not null || SceneObject.Transform.Find("plate") is not RectTransform plate || SceneObject.GetComponent<ViewModel>() is not { } model)
        {
            return;
        }

        var field = ViewParts.Panel(plate, FieldName, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(420, 48), new Color(0.95f, 0.95f, 0.92f, 1));
        field.SceneObject.IsActive = false;
        Field = field.SceneObject.AddComponent<InputField>();
        Field.TextComponent = ViewParts.Label(field, string.Empty, 22, new Color(0.1f, 0.1f, 0.12f, 1));
        var bound = field.SceneObject.AddComponent<LetterformInputFieldBound>();
        bound.Source = new StringBinding(model, NameId.Intern(AddFriendPopup.FriendIdKey));
        bound.ChangeOnEdit = true;
        field.SceneObject.AddComponent<InputFieldFocusApplicator>().focusAt = Field;
        field.SceneObject.IsActive = true;
    }
}
