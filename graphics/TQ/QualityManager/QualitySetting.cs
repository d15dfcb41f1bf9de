using System.Text.Json.Serialization;

namespace TQ.QualityManager;

/// <summary>
/// One quality setting, such as a frame-rate limit. A setting is identified by its object: presets that hold the same
/// object share it, and switching between them does not apply it again.
/// </summary>
public abstract class QualitySetting
{
    /// <summary>The setting's label; a document gives it before the members of the setting's own class.</summary>
    [JsonPropertyOrder(-1)]
    public string? Name { get; set; }

    /// <summary>Puts the setting into force in the engine or the game.</summary>
    public virtual void Apply()
    {
    }
}
