using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Playhost;

/// <summary>
/// Built-in assets by address. An asset is the JSON text resource named address + ".json": an object whose members
/// are the asset's public fields and its fields and properties marked <see cref="JsonIncludeAttribute"/>, by their
/// exact names (a member renamed with <see cref="JsonPropertyNameAttribute"/> by that name). A member
/// that holds an asset (or an array or list of them) is written as the other asset's address. An optional member
/// "$type" names the asset's class when the asked type is a base. One instance per address and host. Main thread only.
/// </summary>
public static partial class Resources
{
    public const string TypeMember = "$type";

    // The current host's assets: a second host loads its own instances.
    private static Dictionary<string, DataAsset> Loaded => Host.Current.AssetState.Loaded;

    private static HashSet<string> Loading => Host.Current.AssetState.Loading;
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { ReadReferencesByAddress } },
    };

    /// <summary>The asset at the address, or null when there is none or it is not a <typeparamref name="T"/>.</summary>
    public static T? Load<T>(string address) where T : DataAsset => Load(address, typeof(T)) as T;

    /// <summary>
    /// The asset at the address as <paramref name="type"/>, or null when no resource holds it or the asset is of
    /// another type. A resource that does not parse fails with <see cref="InvalidDataException"/>.
    /// </summary>
    public static DataAsset? Load(string address, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(DataAsset).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} is not a data asset.", nameof(type));
        }

        if (Loaded.TryGetValue(address, out var cached) || TryMadeForAll(address, out cached))
        {
            return type.IsInstanceOfType(cached) ? cached : null;
        }

        var text = TextResources.Load(address + ".json");
        if (text is null)
        {
            // A texture may be an image of its own, the PNG resource of that address; a volume is built from such a strip.
            if ((type == typeof(Texture) || type == typeof(Texture3D)) && TextResources.LoadBytes(address + ".png") is { } image)
            {
                var texture = Texture.FromImage(Path.GetFileName(address), image);
                if (type == typeof(Texture))
                {
                    return Keep(address, texture);
                }

                try
                {
                    return Keep(address, Texture3D.FromStrip(texture));
                }
                catch (ArgumentException e)
                {
                    throw new InvalidDataException($"Asset '{address}' is no look-up strip: {e.Message}", e);
                }
                finally
                {
                    PlayhostObject.Destroy(texture);
                }
            }

            return null;
        }

        if (!Loading.Add(address))
        {
            throw new InvalidDataException($"Asset '{address}' refers back to itself.");
        }

        DataAsset asset;
        try
        {
            asset = Parse(address, text, type);
        }
        finally
        {
            Loading.Remove(address);
        }

        if (!type.IsInstanceOfType(asset))
        {
            return null;
        }

        asset.Address = address;
        asset.Name = Path.GetFileName(address);
        // An asset whose hook refuses its data is not kept.
        (asset as IPersistenceCallbacks)?.OnAfterDeserialize();
        return Keep(address, asset);
    }

    private static DataAsset Keep(string address, DataAsset asset)
    {
        asset.Address = address;
        Loaded[address] = asset;
        asset.Enable();
        return asset;
    }

    public static bool IsLoaded(string address) => Loaded.ContainsKey(address) || TryMadeForAll(address, out _);

    /// <summary>Disables the asset at the address and forgets it; the next load makes a new instance.</summary>
    public static void Unload(string address)
    {
        if (Loaded.Remove(address, out var asset) || MadeForAll.TryRemove(address, out asset))
        {
            ForgetMadeForAll(address, asset);
            asset.Disable();
        }
    }

    public static void Unload(DataAsset? asset)
    {
        if (asset is not null && !string.IsNullOrEmpty(asset.Address)
            && (Loaded.TryGetValue(asset.Address, out var held) || MadeForAll.TryGetValue(asset.Address, out held)) && ReferenceEquals(held, asset))
        {
            Unload(asset.Address);
        }
        else
        {
            asset?.Disable();
        }
    }

    /// <summary>Unloads every asset.</summary>
    public static void UnloadAll()
    {
        foreach (var address in Loaded.Keys.ToArray())
        {
            Unload(address);
        }
    }

    /// <summary>
    /// A data asset read from a text that is not kept at an address (an asset bundle's entry): the same rules as a
    /// built-in one, enabled before it is returned; null when the text holds an asset of another type.
    /// </summary>
    /// <exception cref="InvalidDataException">The text does not parse.</exception>
    internal static DataAsset? ParseDetached(string name, string text, Type type)
    {
        var asset = Parse(name, text, type);
        if (!type.IsInstanceOfType(asset))
        {
            return null;
        }

        asset.Name = Path.GetFileNameWithoutExtension(name);
        (asset as IPersistenceCallbacks)?.OnAfterDeserialize();
        asset.Enable();
        return asset;
    }

    internal static void Forget(DataAsset asset)
    {
        if (!string.IsNullOrEmpty(asset.Address) && Loaded.TryGetValue(asset.Address, out var held) && ReferenceEquals(held, asset))
        {
            Loaded.Remove(asset.Address);
        }

        if (!string.IsNullOrEmpty(asset.Address))
        {
            ForgetMadeForAll(asset.Address, asset);
        }
    }

    /// <summary>The assets one host has loaded, and those it is loading (to tell a reference back to itself).</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, DataAsset> Loaded = new(StringComparer.Ordinal);
        public readonly HashSet<string> Loading = new(StringComparer.Ordinal);
    }

    private static DataAsset Parse(string address, string text, Type type)
    {
        try
        {
            if (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                is not JsonObject root)
            {
                throw new InvalidDataException($"Asset '{address}' is not a JSON object.");
            }

            var concrete = type;
            if (root[TypeMember] is { } typeNode)
            {
                var name = typeNode.GetValue<string>();
                concrete = FindAssetType(name)
                           ?? throw new InvalidDataException($"Asset '{address}' names an unknown asset type '{name}'.");
                root.Remove(TypeMember);
            }

            if (concrete.IsAbstract)
            {
                throw new InvalidDataException($"Asset '{address}' needs a \"{TypeMember}\": {concrete.FullName} is abstract.");
            }

            return (DataAsset?)root.Deserialize(concrete, Options)
                   ?? throw new InvalidDataException($"Asset '{address}' is empty.");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"Asset '{address}' does not parse: {e.Message}", e);
        }
    }

    // Only data-asset classes are ever made from a stored name.
    private static Type? FindAssetType(string name)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            var found = assembly.GetType(name, throwOnError: false);
            if (found is not null && typeof(DataAsset).IsAssignableFrom(found) && !found.IsAbstract)
            {
                return found;
            }
        }

        return null;
    }

    private static void ReadReferencesByAddress(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        // An asset's stored data is its fields: its properties take part only when marked.
        for (var i = typeof(DataAsset).IsAssignableFrom(info.Type) ? info.Properties.Count - 1 : -1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is PropertyInfo p && p.GetCustomAttribute<JsonIncludeAttribute>() is null)
            {
                info.Properties.RemoveAt(i);
            }
        }

        foreach (var property in info.Properties)
        {
            var t = property.PropertyType;
            if (typeof(DataAsset).IsAssignableFrom(t))
            {
                property.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(ReferenceConverter<>).MakeGenericType(t))!;
            }
            else if (ElementOf(t) is { } element)
            {
                property.CustomConverter = (JsonConverter)Activator.CreateInstance(
                    typeof(ReferenceListConverter<,>).MakeGenericType(t, element))!;
            }
        }
    }

    private static Type? ElementOf(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1 && typeof(DataAsset).IsAssignableFrom(t.GetElementType()))
        {
            return t.GetElementType();
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() is var g
            && (g == typeof(List<>) || g == typeof(IReadOnlyList<>) || g == typeof(IList<>))
            && typeof(DataAsset).IsAssignableFrom(t.GetGenericArguments()[0]))
        {
            return t.GetGenericArguments()[0];
        }

        return null;
    }

    private static T? ReadReference<T>(ref Utf8JsonReader reader) where T : DataAsset
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.String)
        {
            throw new JsonException($"An asset reference is the address text of a {typeof(T).Name}.");
        }

        var address = reader.GetString();
        if (string.IsNullOrEmpty(address))
        {
            return null;
        }

        var asset = Load(address, typeof(T));
        if (asset is null)
        {
            PlayhostLog.LogWarning($"Asset reference '{address}' finds no {typeof(T).Name}.");
        }

        return (T?)asset;
    }

    private sealed class ReferenceConverter<T> : JsonConverter<T> where T : DataAsset
    {
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            ReadReference<T>(ref reader);

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            if (value is null || string.IsNullOrEmpty(value.Address))
            {
                writer.WriteNullValue();
            }
            else
            {
                writer.WriteStringValue(value.Address);
            }
        }
    }

    private sealed class ReferenceListConverter<TList, T> : JsonConverter<TList> where T : DataAsset
    {
        public override TList? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return default;
            }

            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException("A list of asset references is an array of addresses.");
            }

            var items = new List<T?>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                items.Add(ReadReference<T>(ref reader));
            }

            object result = typeof(TList).IsArray ? items.ToArray() : items;
            return (TList)result;
        }

        public override void Write(Utf8JsonWriter writer, TList value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var item in (IEnumerable)value!)
            {
                if (item is DataAsset { Address.Length: > 0 } asset)
                {
                    writer.WriteStringValue(asset.Address);
                }
                else
                {
                    writer.WriteNullValue();
                }
            }

            writer.WriteEndArray();
        }
    }
}
