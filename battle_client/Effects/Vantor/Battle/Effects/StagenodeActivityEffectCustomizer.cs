using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>Deprecated: switches objects on and off by a bool property, each entry maybe inverted; missing objects are skipped.</summary>
public sealed class StagenodeActivityEffectCustomizer : EffectValueCustomizer<bool>
{
    public Entry[] entries = [];

    public override void UpdateCustomizer(bool value)
    {
        foreach (var entry in entries ?? [])
        {
            if (entry.stagenode is not { IsDestroyed: false } target)
            {
                continue;
            }

            var wanted = value != entry.inverse;
            if (target.IsActive != wanted)
            {
                target.SetActive(wanted);
            }
        }
    }

    public struct Entry
    {
        public SceneObject? stagenode;
        public bool inverse;

        public Entry(SceneObject? stagenode, bool inverse)
        {
            this.stagenode = stagenode;
            this.inverse = inverse;
        }
    }
}
