/*
 * Keeps a required default text beside its translations; a blank default or a null dictionary is
 * refused at construction, and choosing a translation is left to the reader.
 */
using Veltrix.Common;

namespace Veltrix.Domain.Model.PushNotification;

/// <summary>A notification text: its default and its translations by locale.</summary>
public sealed class Text
{
    public Text(string defaultValue, IReadOnlyDictionary<Locale, string> localizedValue)
    {
        DefaultValue = Ensure.NotBlank(defaultValue, nameof(defaultValue));
        LocalizedValue = Ensure.NotNull(localizedValue, nameof(localizedValue));
    }

    public string DefaultValue { get; }

    public IReadOnlyDictionary<Locale, string> LocalizedValue { get; }
}
