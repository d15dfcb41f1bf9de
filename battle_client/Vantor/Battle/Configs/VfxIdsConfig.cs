using Playhost;

namespace Vantor.Battle.Configs;

/// <summary>The effect ids the battle's effect pool knows, each with the resource path of its effect.</summary>
public sealed class VfxIdsConfig : DataAsset
{
    public List<Entry> entries = [];

    public struct Entry
    {
        public string id;
        public string path;
    }
}
