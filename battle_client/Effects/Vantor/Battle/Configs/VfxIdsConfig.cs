using Playhost;
using Vantor.PropertyDrawerAttributes;

namespace Vantor.Battle.Configs;

/// <summary>
/// The effect ids an effect pool knows, each with the resource path of its template (an object whose root carries
/// an effect). <see cref="FoldersToCollect"/> serves authoring and is not read at run time.
/// </summary>
public sealed class VfxIdsConfig : DataAsset
{
    public string[] FoldersToCollect = [];
    public IdToPath[] Effects = [];

    public struct IdToPath
    {
        [EffectId]
        public string Id;
        public string Path;

        public IdToPath(string id, string path)
        {
            Id = id;
            Path = path;
        }
    }
}
