using System.Diagnostics.CodeAnalysis;
using Utility;

namespace Vantor.Battle.Configs;

/// <summary>Video file names by key, and the file for keys without an entry.</summary>
public sealed class VideoClipsConfig : MapAssetBuilder<string, string>.Asset<VideoClipsConfig.Entry>
{
    public string fallback = string.Empty;

    /// <summary>The fallback file, when one is set.</summary>
    public override bool TryGetFallbackValue([MaybeNullWhen(false)] out string value)
    {
        value = fallback;
        return !string.IsNullOrEmpty(value);
    }

    public sealed class Entry : MapAssetBuilder<string, string>.IDictionaryAssetEntry
    {
        public string key = string.Empty;
        public string value = string.Empty;

        public string Key => key;

        public string Value => value;
    }
}
