using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings.Bindings;

namespace ReactiveBindings.Applicators;

/// <summary>Shows a collection property through a collection view; item templates read its source.</summary>
public class CollectionApplicator : Behaviour
{
    [JsonInclude, JsonPropertyName("_source")] internal CollectionBinding? _source;

    [JsonIgnore]
    public CollectionBinding? Source
    {
        get => _source;
        set => _source = value;
    }
}
