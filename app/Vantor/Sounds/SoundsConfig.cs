using Playhost;

namespace Vantor.Sounds;

/// <summary>The sound set-up: the paths of the sound and music buses.</summary>
public sealed class SoundsConfig : DataAsset
{
    public string soundVca = "vca:/Sound";
    public string musicVca = "vca:/Music";
}
