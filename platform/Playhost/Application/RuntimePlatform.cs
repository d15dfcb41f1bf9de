namespace Playhost;

/// <summary>The kind of device the application was built for.</summary>
public enum RuntimePlatform
{
    Standalone = 0,
    Android = 1,
    IPhone = 2,
}
