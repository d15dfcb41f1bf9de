using Playhost;
using QorRender;

namespace Graphics.Tests;

/// <summary>Presets as a scene authors them: the shadow preset through its properties, the post preset from its stored fields.</summary>
internal static class Presets
{
    private static int _made;

    public static ShadowPreset Shadow(Action<ShadowPreset>? change = null)
    {
        var preset = DataAsset.CreateInstance<ShadowPreset>();
        change?.Invoke(preset);
        return preset;
    }

    /// <summary>A post-processing preset of the given stored members, e.g. "\"_enableBloom\": true".</summary>
    public static PostFXPreset PostFX(string members = "")
    {
        var address = "Tests/PostFX" + Interlocked.Increment(ref _made);
        TextResources.Add(address + ".json", "{ " + members + " }");
        try
        {
            return Resources.Load<PostFXPreset>(address) ?? throw new InvalidOperationException("The preset did not load.");
        }
        finally
        {
            TextResources.Remove(address + ".json");
        }
    }
}
