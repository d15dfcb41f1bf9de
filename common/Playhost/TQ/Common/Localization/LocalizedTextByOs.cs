using Playhost;

namespace TQ.Common.Localization;

/// <summary>A localized text whose key depends on the device kind of the build.</summary>
public sealed class LocalizedTextByOs : LocalizedText
{
    public string AndroidKey { get; set; } = string.Empty;

    public string IosKey { get; set; } = string.Empty;

    public string StandaloneKey { get; set; } = string.Empty;

    public string DefaultKeyKey { get; set; } = string.Empty;

    /// <summary>This build's key; when it is empty, the first non-empty key in the fixed order.</summary>
    internal string ChooseKey()
    {
        var own = Application.Platform switch
        {
            RuntimePlatform.Android => AndroidKey,
            RuntimePlatform.IPhone => IosKey,
            _ => StandaloneKey,
        };
        if (!string.IsNullOrEmpty(own))
        {
            return own;
        }

        return new[] { AndroidKey, IosKey, StandaloneKey, DefaultKeyKey }.FirstOrDefault(k => !string.IsNullOrEmpty(k))
               ?? string.Empty;
    }

    /// <summary>The keys are in place once the object is set up, so the choice is made at start.</summary>
    protected override void Start()
    {
        SetKey(ChooseKey());
        base.Start();
    }
}
