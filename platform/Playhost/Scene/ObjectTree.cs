/*
 * Turns stored JSON into scene objects in two phases. Reading walks the document, resolves
 * component names and fields through the current host's registry, and converts the values into
 * nodes; building then walks those nodes and touches no JSON. A component name therefore has to be
 * registered before a tree that uses it is read, while a tree already read keeps the types it
 * resolved. A failed check throws InvalidDataException with the source and the path of the
 * offending element, before any object exists.
 */
using System.Reflection;
using System.Text.Json;

namespace Playhost;

/// <summary>
/// The component types a stored object tree may name in the current host, each under a name registered in code: a
/// tree never makes a type it finds by name elsewhere. Main thread.
/// </summary>
public static class BundleComponents
{
    private static Dictionary<string, ComponentKind> Kinds => Host.Current.BundleKinds;

    /// <summary>Allows <typeparamref name="T"/> in stored trees under <paramref name="name"/>.</summary>
    /// <exception cref="InvalidOperationException">Another type is registered under the name.</exception>
    public static void Register<T>(string name) where T : Behaviour, new()
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (Kinds.TryGetValue(name, out var held))
        {
            // Registering the same pair again changes nothing, so setup code may run twice for one
            // host. The name alone is the key: one type may be held under several names.
            if (held.Type == typeof(T))
            {
                return;
            }

            throw new InvalidOperationException($"The component name '{name}' is registered for {held.Type.FullName}.");
        }

        // The lambda fixes T at registration, so building adds the component through the generic
        // call and needs no lookup by type.
        Kinds.Add(name, new ComponentKind(typeof(T), static o => o.AddComponent<T>()));
    }

    /// <summary>
    /// False when the name was not registered. Trees read earlier hold their own ComponentKind and
    /// still build.
    /// </summary>
    public static bool Unregister(string name) => Kinds.Remove(name);

    /// <summary>
    /// On false, kind is null despite its type, so callers must test the result first.
    /// </summary>
    internal static bool TryGet(string name, out ComponentKind kind) => Kinds.TryGetValue(name, out kind!);

    /// <summary>A type tree may make: how to add it, and its stored fields (its public instance fields).</summary>
    internal sealed class ComponentKind(Type type, Func<SceneObject, Behaviour> add)
    {
        public Type Type { get; } = type;

        public Func<SceneObject, Behaviour> Add { get; } = add;

        public FieldInfo? Field(string name)
        {
            // The match is case-sensitive, and public fields inherited from base types are found
            // too. Properties, statics and non-public fields give null, which ReadComponent turns
            // into an error.
            var field = Type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            // Readonly fields count as not stored, so a tree cannot set them.
            return field is { IsInitOnly: false, IsLiteral: false } ? field : null;
        }
    }
}

/// <summary>
/// A tree of scene objects read from stored JSON and checked whole before anything is made: an object is
/// <c>{"name": "...", "active": true, "position": [x, y, z], "rotation": [x, y, z, w], "scale": [x, y, z],
/// "components": [{"type": "...", "fields": {...}}], "children": [...]}</c>, every member but the name optional. A
/// template is one such object, a scene <c>{"objects": [...]}</c>.
/// </summary>
internal sealed class ObjectTree
{
    /// <summary>
    /// Counts JSON nesting, not objects: each child level costs two, its "children" array and its
    /// own braces. In a template, object n of a chain sits at depth 2n - 1, so the 32nd (depth 63)
    /// fits and the 33rd (65) is refused. It also bounds the recursion of ReadNode and Node.Build.
    /// </summary>
    internal const int MaxDepth = 64;

    /// <summary>
    /// The serializer skips public fields by default; without this, a value type that keeps its
    /// data in fields would be read as if empty.
    /// </summary>
    private static readonly JsonSerializerOptions FieldOptions = new() { IncludeFields = true };

    private readonly List<Node> _roots;

    private ObjectTree(List<Node> roots) => _roots = roots;

    public int RootCount => _roots.Count;

    public static ObjectTree ReadTemplate(byte[] json, string where)
    {
        // The document can be disposed on return because the nodes hold converted values, not
        // elements of it.
        using var document = Parse(json, where);
        return new ObjectTree([ReadNode(document.RootElement, where, "the root")]);
    }

    public static ObjectTree ReadScene(byte[] json, string where)
    {
        using var document = Parse(json, where);
        var root = document.RootElement;
        // The kind is tested first because TryGetProperty throws on anything but an object. An
        // empty array is accepted and gives a tree that builds nothing.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"{where} has no \"objects\" array.");
        }

        var roots = new List<Node>(objects.GetArrayLength());
        var i = 0;
        foreach (var item in objects.EnumerateArray())
        {
            roots.Add(ReadNode(item, where, $"\"objects\"[{i++}]"));
        }

        return new ObjectTree(roots);
    }

    /// <summary>Makes every root in the current scene.</summary>
    public void Build()
    {
        foreach (var root in _roots)
        {
            // There is no rollback: an exception out of one root leaves the roots before it in the
            // scene.
            root.Build(null, root.Active);
        }
    }

    /// <summary>The single root, made inactive under a holder that outlives scene changes, to be instantiated.</summary>
    public SceneObject BuildPrototype()
    {
        // The prototype keeps its stored switch for its clones only: itself it stays inactive.
        var made = _roots[0].Build(null, rootActive: false);
        // Only the first root is built, which suits a tree from ReadTemplate, as that has exactly
        // one. Its children still get their own stored switches.
        Scene.DontDestroyOnLoad(made);
        return made;
    }

    private static JsonDocument Parse(byte[] json, string where)
    {
        try
        {
            // Nesting beyond the limit is a JsonException as well, so it is reported like a syntax
            // error.
            return JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{where} is not valid JSON ({e.Message}).", e);
        }
    }

    /// <summary>
    /// Calls itself for children and extends the path as it goes, giving for example
    /// "objects"[0].children[2].position in a message. Members it does not know are ignored here,
    /// unlike unknown names inside a component's "fields".
    /// </summary>
    private static Node ReadNode(JsonElement item, string where, string path)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{where}: {path} is not an object.");
        }

        if (!item.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
        {
            throw new InvalidDataException($"{where}: {path} has no \"name\" text.");
        }

        // An absent member takes its default, but one present as null is rejected by its reader. A
        // null position, rotation or scale makes Build leave that part of the transform alone.
        var node = new Node(name.GetString()!)
        {
            Active = !item.TryGetProperty("active", out var active) || ReadBool(active, where, path + ".active"),
            Position = item.TryGetProperty("position", out var p) ? ReadFloats(p, 3, where, path + ".position") : null,
            Rotation = item.TryGetProperty("rotation", out var r) ? ReadFloats(r, 4, where, path + ".rotation") : null,
            Scale = item.TryGetProperty("scale", out var s) ? ReadFloats(s, 3, where, path + ".scale") : null,
        };

        if (item.TryGetProperty("components", out var components))
        {
            var i = 0;
            foreach (var component in Array(components, where, path + ".components"))
            {
                node.Components.Add(ReadComponent(component, where, $"{path}.components[{i++}]"));
            }
        }

        if (item.TryGetProperty("children", out var children))
        {
            var i = 0;
            foreach (var child in Array(children, where, path + ".children"))
            {
                node.Children.Add(ReadNode(child, where, $"{path}.children[{i++}]"));
            }
        }

        return node;
    }

    private static (BundleComponents.ComponentKind Kind, List<(FieldInfo Field, object? Value)> Fields) ReadComponent(JsonElement item,
        string where, string path)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
        {
            throw new InvalidDataException($"{where}: {path} has no \"type\" text.");
        }

        var typeName = type.GetString()!;
        if (!BundleComponents.TryGet(typeName, out var kind))
        {
            throw new InvalidDataException($"{where}: {path} names the unknown component type '{typeName}'.");
        }

        var fields = new List<(FieldInfo, object?)>();
        if (item.TryGetProperty("fields", out var values))
        {
            if (values.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{where}: {path}.fields is not an object.");
            }

            // A name given twice is listed twice, and the later value wins when Build sets them in
            // order.
            foreach (var member in values.EnumerateObject())
            {
                var field = kind.Field(member.Name)
                            ?? throw new InvalidDataException($"{where}: {path} sets '{member.Name}', which {typeName} does not store.");
                try
                {
                    // Converted now rather than in Build, so a value of the wrong type fails while
                    // nothing has been made. A JSON null is accepted for reference and nullable
                    // fields and refused for other value types.
                    fields.Add((field, member.Value.Deserialize(field.FieldType, FieldOptions)));
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
                {
                    throw new InvalidDataException($"{where}: {path}.fields.{member.Name} is not a {field.FieldType.Name} ({e.Message}).", e);
                }
            }
        }

        return (kind, fields);
    }

    /// <summary>
    /// Checks the kind at the call, before the first item is taken.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement value, string where, string path) =>
        value.ValueKind == JsonValueKind.Array ? value.EnumerateArray() : throw new InvalidDataException($"{where}: {path} is not an array.");

    private static bool ReadBool(JsonElement value, string where, string path) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException($"{where}: {path} is not true or false."),
    };

    private static float[] ReadFloats(JsonElement value, int count, string where, string path)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            throw new InvalidDataException($"{where}: {path} is not an array of {count} numbers.");
        }

        var floats = new float[count];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The kind goes first because TryGetSingle throws on non-numbers. The finite test
            // catches overflow: 1e39 is a valid JSON number but comes back as infinity.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out floats[i]) || !float.IsFinite(floats[i]))
            {
                throw new InvalidDataException($"{where}: {path}[{i}] is not a finite number.");
            }

            i++;
        }

        return floats;
    }

    /// <summary>
    /// Holds plain data and no scene object, so one tree can be built repeatedly.
    /// </summary>
    private sealed class Node(string name)
    {
        public string Name { get; } = name;

        public bool Active { get; init; } = true;

        public float[]? Position { get; init; }

        public float[]? Rotation { get; init; }

        public float[]? Scale { get; init; }

        public List<(BundleComponents.ComponentKind Kind, List<(FieldInfo Field, object? Value)> Fields)> Components { get; } = [];

        public List<Node> Children { get; } = [];

        /// <summary>
        /// Here rootActive is the switch this object ends with, at whatever level: children receive
        /// their stored one, a prototype's root receives false.
        /// </summary>
        public SceneObject Build(Transform? parent, bool rootActive)
        {
            var made = new SceneObject(Name);
            if (parent is not null)
            {
                // Parented before the transform is filled, so the stored local values are written
                // last and stand whatever SetParent does to them.
                made.Transform.SetParent(parent);
            }

            if (Position is { } p)
            {
                made.Transform.LocalPosition = new Vector3(p[0], p[1], p[2]);
            }

            if (Rotation is { } r)
            {
                made.Transform.LocalRotation = new Quaternion(r[0], r[1], r[2], r[3]);
            }

            if (Scale is { } s)
            {
                made.Transform.LocalScale = new Vector3(s[0], s[1], s[2]);
            }

            // Inactive while it is filled, so components see their stored fields before they are enabled.
            made.IsActive = false;
            foreach (var (kind, fields) in Components)
            {
                var component = kind.Add(made);
                foreach (var (field, value) in fields)
                {
                    // The value was made once, while reading, so a reference such as a list is
                    // shared by the components of every build of this tree.
                    field.SetValue(component, value);
                }
            }

            foreach (var child in Children)
            {
                child.Build(made.Transform, child.Active);
            }

            // Switched last, once the components are filled and the whole subtree is in place.
            made.IsActive = rootActive;
            return made;
        }
    }
}
