using System.Runtime.CompilerServices;
using Playhost;

namespace TQ.Common.Utils;

/// <summary>Re-binds materials to the shaders of their names, through a cache of shaders by name.</summary>
/// <remarks>The shader registry belongs to a host, so the cache is kept per host: a shader found in one host is never
/// handed to another.</remarks>
public static class ShaderUtils
{
    private static readonly ConditionalWeakTable<Host, Dictionary<string, Shader>> Caches = new();

    /// <summary>The cached shader of that name, else the registered one, cached when found; null when none is.</summary>
    public static Shader? GetShaderByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var cache = Caches.GetValue(Host.Current, static _ => new Dictionary<string, Shader>(StringComparer.Ordinal));
        lock (cache)
        {
            if (cache.TryGetValue(name, out var cached))
            {
                return cached;
            }

            var shader = Shader.Find(name);
            if (shader is not null)
            {
                cache[name] = shader;
            }

            return shader;
        }
    }

    /// <summary>Empties the current host's cache.</summary>
    public static void ClearCache()
    {
        if (Caches.TryGetValue(Host.Current, out var cache))
        {
            lock (cache)
            {
                cache.Clear();
            }
        }
    }

    /// <summary>Re-binds every shared material of every renderer in the object and below it, inactive ones included.</summary>
    public static void ReloadShaders(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var renderers = new List<MeshRenderer>();
        sceneObject.GetComponentsInChildren(includeInactive: true, renderers);
        foreach (var renderer in renderers)
        {
            foreach (var material in renderer.SharedMaterials)
            {
                if (material is not null)
                {
                    ReloadShaders(material);
                }
            }
        }
    }

    /// <summary>A material with a named shader takes the shader of that name again and keeps its render queue.</summary>
    public static void ReloadShaders(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        var name = material.Shader?.Name;
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        var queue = material.RenderQueue;
        material.ShaderName = GetShaderByName(name)?.Name ?? string.Empty;
        material.RenderQueue = queue;
    }
}
