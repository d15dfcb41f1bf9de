using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Playhost;

public abstract partial class PlayhostObject
{
    [ThreadStatic] private static CloneContext? _cloning;

    private static readonly JsonSerializerOptions CloneOptions = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new ReferenceConverterFactory() },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { PersistedMembersOnly } },
    };

    // The same member rules without the reference converter, which would hide a component's own members.
    private static readonly JsonSerializerOptions MemberOptions = new()
    {
        IncludeFields = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { PersistedMembersOnly } },
    };

    /// <summary>
    /// Clones a scene object and its descendants under <paramref name="parent"/>. Each component is made fresh and
    /// gets a deep copy of its persisted fields (public, or marked <see cref="JsonIncludeAttribute"/>); references
    /// to objects inside the cloned tree point at their clones, other references are kept. Then every component
    /// hears its after-load hook and its creation call, and the enable calls follow the clone's activity.
    /// Main thread only.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        ObjectDisposedException.ThrowIf(original.IsDestroyed, original);
        if (parent is not null)
        {
            ObjectDisposedException.ThrowIf(parent.SceneObject.IsDestroyed, parent.SceneObject);
        }

        var context = new CloneContext();
        var root = CloneTree(original, context);
        var previous = _cloning;
        _cloning = context;
        try
        {
            foreach (var (source, clone) in context.Components)
            {
                CopyPersisted(source, clone);
            }
        }
        finally
        {
            _cloning = previous;
        }

        foreach (var (_, clone) in context.Components)
        {
            (clone as IPersistenceCallbacks)?.OnAfterDeserialize();
            Scene.RunGuarded(clone, static c => c.Awake());
        }

        // Activity is restored children first, so the root's switch decides when the enable calls run.
        for (var i = context.Objects.Count - 1; i >= 0; i--)
        {
            var (source, clone) = context.Objects[i];
            if (i == 0)
            {
                clone.Transform.SetParent(parent);
            }

            clone.IsActive = source.IsActive;
        }

        return root;
    }

    /// <summary>Clones the component's scene object and gives back the clone's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(original);
        var root = Instantiate(original.SceneObject, parent);
        var components = original.SceneObject.Components;
        for (int i = 0, live = 0; i < components.Count; i++)
        {
            if (ReferenceEquals(components[i], original))
            {
                return (T)root.Components[live];
            }

            if (!components[i].IsDestroyed)
            {
                live++;
            }
        }

        throw new InvalidOperationException("The component is not on its scene object.");
    }

    private static SceneObject CloneTree(SceneObject source, CloneContext context)
    {
        // A layout rectangle stays one in the clone, with its anchors, pivot and size.
        var clone = source.Transform is RectTransform
            ? RectTransform.Create(source.Name).SceneObject
            : new SceneObject(source.Name);
        clone.IsActive = false;
        if (source.Transform is RectTransform from && clone.Transform is RectTransform to)
        {
            to.AnchorMin = from.AnchorMin;
            to.AnchorMax = from.AnchorMax;
            to.Pivot = from.Pivot;
            to.AnchoredPosition = from.AnchoredPosition;
            to.SizeDelta = from.SizeDelta;
        }

        context.Objects.Add((source, clone));
        context.Map[source] = clone;
        context.Map[source.Transform] = clone.Transform;
        clone.Transform.LocalPosition = source.Transform.LocalPosition;
        clone.Transform.LocalRotation = source.Transform.LocalRotation;
        clone.Transform.LocalScale = source.Transform.LocalScale;

        foreach (var component in source.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var made = (Behaviour)(Activator.CreateInstance(component.GetType(), nonPublic: true)
                                   ?? throw new InvalidOperationException($"{component.GetType().FullName} cannot be made."));
            clone.AttachUnstarted(made);
            context.Map[component] = made;
            context.Components.Add((component, made));
        }

        foreach (var child in source.Transform.Children)
        {
            CloneTree(child.SceneObject, context).Transform.SetParent(clone.Transform);
        }

        return clone;
    }

    private static void CopyPersisted(Behaviour source, Behaviour clone)
    {
        var info = MemberOptions.GetTypeInfo(source.GetType());
        foreach (var property in info.Properties)
        {
            if (property.Get is not { } get || property.Set is not { } set)
            {
                continue;
            }

            var value = get(source);
            if (value is null)
            {
                set(clone, null);
                continue;
            }

            var json = JsonSerializer.SerializeToUtf8Bytes(value, property.PropertyType, CloneOptions);
            set(clone, JsonSerializer.Deserialize(json, property.PropertyType, CloneOptions));
        }
    }

    // Components and assets persist their fields; plain values persist as System.Text.Json shapes them, except
    // that a value type's read-only properties are left out: they are computed (a vector's normalized form would
    // recurse without end) and a copy cannot set them anyway.
    private static void PersistedMembersOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        if (info.Type.IsValueType)
        {
            for (var i = info.Properties.Count - 1; i >= 0; i--)
            {
                if (info.Properties[i].Set is null && info.Properties[i].AttributeProvider is PropertyInfo)
                {
                    info.Properties.RemoveAt(i);
                }
            }

            return;
        }

        if (!typeof(PlayhostObject).IsAssignableFrom(info.Type))
        {
            return;
        }

        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is PropertyInfo p && p.GetCustomAttribute<JsonIncludeAttribute>() is null)
            {
                info.Properties.RemoveAt(i);
            }
        }
    }

    private sealed class CloneContext
    {
        public List<(SceneObject Source, SceneObject Clone)> Objects { get; } = [];

        public List<(Behaviour Source, Behaviour Clone)> Components { get; } = [];

        public Dictionary<object, object> Map { get; } = new(ReferenceEqualityComparer.Instance);

        // References met while writing one value, read back by position.
        public List<object> Written { get; } = [];
    }

    private sealed class ReferenceConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) =>
            typeof(PlayhostObject).IsAssignableFrom(typeToConvert) || typeof(Transform).IsAssignableFrom(typeToConvert);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(ReferenceConverter<>).MakeGenericType(typeToConvert))!;
    }

    private sealed class ReferenceConverter<T> : JsonConverter<T> where T : class
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return null;
            }

            var context = _cloning ?? throw new JsonException("Engine object references are only copied while cloning.");
            var index = reader.GetInt32();
            var original = context.Written[index];
            return (T)(context.Map.TryGetValue(original, out var clone) ? clone : original);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            var context = _cloning ?? throw new JsonException("Engine object references are only copied while cloning.");
            context.Written.Add(value);
            writer.WriteNumberValue(context.Written.Count - 1);
        }
    }
}
