using ReactiveBindings.Bounds;

namespace Reactive.Bounds.UI;

/// <summary>
/// The text input field of the text package and a text property: the field shows the property and writes back on
/// every edit (<c>changeOnEdit</c>) or when editing ends; a read-only bound puts the property's text back.
/// </summary>
public class LetterformInputFieldBound : InputFieldBound
{
}
