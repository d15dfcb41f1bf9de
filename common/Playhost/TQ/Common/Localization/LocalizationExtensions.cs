using Playhost;

namespace TQ.Common.Localization;

public static class LocalizationExtensions
{
    /// <summary>Binds the label to a key through the <see cref="LocalizedText"/> on its object, adding one if needed.</summary>
    public static void Localize(this TextLabel? text, string key, params object?[]? parameters)
    {
        if (!PlayhostObject.IsAlive(text))
        {
            return;
        }

        var localized = text!.SceneObject.GetComponent<LocalizedText>() ?? text.SceneObject.AddComponent<LocalizedText>();
        localized.SetKey(key, parameters);
    }
}
