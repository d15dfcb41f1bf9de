using System.Text.Json.Serialization;
using Playhost;
using TQ.SurfaceEffects;

namespace SurfaceEffects;

/// <summary>The surface effects a manager instantiates, in order.</summary>
public class EffectDatabase : DataAsset
{
    [JsonInclude] public EffectScriptableSettings[] Effects = [];
}
