namespace Vantor.Battle.Effects;

/// <summary>
/// Marks every value object an effect property can hold: a variable, a trigger or a computing node. Readers ask
/// for capabilities (<see cref="IEffectPropertyValue{T}"/>, <see cref="IMutableEffectPropertyValue{T}"/>, ...)
/// rather than concrete classes. Stored with its class, so a cloned effect gets value objects of the same kind.
/// </summary>
[System.Text.Json.Serialization.JsonConverter(typeof(ByTypeJsonConverter<IEffectProperty>))]
public interface IEffectProperty
{
}

/// <summary>A value object that goes back to its initial value when the effect's properties are reset.</summary>
public interface IResettableProperty
{
    void Reset();
}

/// <summary>A value object told of every enabling of its effect.</summary>
public interface IInitializedProperty
{
    void Initialize();
}

/// <summary>A value object stepped once a frame, in its effect's late step.</summary>
public interface IUpdatableProperty
{
    void OnUpdated();
}
