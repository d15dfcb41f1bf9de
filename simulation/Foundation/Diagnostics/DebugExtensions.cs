using System.Text;
using Lattix;
using NativeMemory.Collections;
using Vantor.Foundation.Diagnostics;

namespace Vantor.Foundation;

/// <summary>Debug labels of entities: UTF-8 text in each entity's <see cref="DebugLabel"/> buffer.</summary>
public static class DebugExtensions
{
    /// <summary>
    /// Gives every listed entity the label, replacing an earlier one. The list must be ascending without repeats;
    /// otherwise nothing changes and the sorting error is thrown.
    /// </summary>
    public static void LabelEntities(this World world, Slice<Entity> entities, string label, Arena arena)
    {
        if (!entities.IsSortedUnique())
        {
            throw new LattixSortingException("Entities collection must be sorted and unique");
        }

        using (arena.EnterScope())
        {
            var count = Encoding.UTF8.GetByteCount(label);
            var bytes = arena.Take<DebugLabel>(count);
            Encoding.UTF8.GetBytes(label, bytes.Reinterpret<byte>().AsSpan());
            world.SetupBuffersCapacity<DebugLabel>(count);
            var buffers = world.TableManager.RequireBuffers<DebugLabel>(entities, arena, sorted: true);
            for (var i = 0; i < buffers.Length; i++)
            {
                buffers[i].Reset(bytes);
            }
        }
    }

    /// <summary>Labels only lists of entities; a single entity is left as it is.</summary>
    public static void LabelEntity(this World world, Entity entity, string label, Arena arena)
    {
    }

    /// <summary>Logs the prefix and the entity's label between backquotes; no label reads as the empty text.</summary>
    public static void TraceLabel(this World world, Entity entity, IDebugger debugger, string prefix)
    {
        var label = StringBuffer.GetString<DebugLabel>(world.TableManager, entity) ?? string.Empty;
        debugger.LogInfo(prefix + "`" + label + "`");
    }
}
