using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Playhost.Native.Services;

/// <summary>The graphics adapter's Vulkan description, from the probe of the system's Vulkan loader.</summary>
public static class VulkanCheck
{
    /// <summary>The loader the current host's probe opens; tests hide it by naming one that does not exist.</summary>
    internal static string Library
    {
        get => Host.Current.Service(static () => new Loader()).Name;
        set => Host.Current.Service(static () => new Loader()).Name = value;
    }

    /// <summary>The probe's JSON text: the first device, or "error" and "code".</summary>
    public static string GetVulkanInfo() => VulkanProbe.Run(Library);

    /// <exception cref="NativeException">The probe failed; the message carries its error and code.</exception>
    public static VulkanDevice GetInfo()
    {
        using var document = JsonDocument.Parse(GetVulkanInfo());
        var root = document.RootElement;
        if (root.TryGetProperty("error", out var error))
        {
            throw new NativeException($"{error.GetString()} (code {root.GetProperty("code").GetInt64()})");
        }

        return new VulkanDevice
        {
            VendorId = root.GetProperty("vendorId").GetInt64(),
            DeviceId = root.GetProperty("deviceId").GetInt64(),
            DeviceName = root.GetProperty("deviceName").GetString(),
            ApiVersion = root.GetProperty("apiVersion").GetInt64(),
            DriverVersion = root.GetProperty("driverVersion").GetInt64(),
        };
    }

    private sealed class Loader
    {
        public string Name = VulkanProbe.Library;
    }
}

/// <summary>One Vulkan device as "getInfo" answers it.</summary>
public sealed class VulkanDevice
{
    public long VendorId;
    public long DeviceId;
    public string? DeviceName;
    public long ApiVersion;
    public long DriverVersion;
}

/// <summary>The side's start-up settings: no Vulkan description is gathered ahead of the client's asking.</summary>
public static class PlayhostSettingsInitializer
{
    public static readonly object? VulkanInfo;
}

/// <summary>
/// Asks the system's Vulkan loader for the first physical device: an instance named "Vulkan checker" for API
/// 1.0.3, the devices counted and then fetched, the first one's properties. Answers standard JSON, the device name
/// escaped; a failure answers "error" and "code" (1000 when the loader cannot be loaded, else the Vulkan result, 0
/// when there is no device). The instance is destroyed before it returns.
/// </summary>
internal static unsafe class VulkanProbe
{
    public const string Library = "libvulkan.so.1";
    private const int MaxDevices = 256;
    private const int PropertiesSize = 4096;
    private const int DeviceNameOffset = 20;
    private const int DeviceNameSize = 256;

    public static string Run(string library)
    {
        // The loader stays loaded: drivers may keep threads of their own.
        if (!NativeLibrary.TryLoad(library, out var loader)
            || !NativeLibrary.TryGetExport(loader, "vkCreateInstance", out var create)
            || !NativeLibrary.TryGetExport(loader, "vkDestroyInstance", out var destroy)
            || !NativeLibrary.TryGetExport(loader, "vkEnumeratePhysicalDevices", out var enumerate)
            || !NativeLibrary.TryGetExport(loader, "vkGetPhysicalDeviceProperties", out var properties))
        {
            return Error("Failed to load vulkan", 1000);
        }

        var name = Marshal.StringToCoTaskMemUTF8("Vulkan checker");
        try
        {
            var application = new ApplicationInfo { ApplicationName = name, ApiVersion = (1u << 22) | 3u };
            var info = new InstanceCreateInfo { Type = 1, Application = &application };
            nint instance = 0;
            var result = ((delegate* unmanaged<InstanceCreateInfo*, void*, nint*, int>)create)(&info, null, &instance);
            if (result != 0)
            {
                return Error("Failed to create vk instance", result);
            }

            try
            {
                return Describe(instance, (delegate* unmanaged<nint, uint*, nint*, int>)enumerate,
                    (delegate* unmanaged<nint, byte*, void>)properties);
            }
            finally
            {
                ((delegate* unmanaged<nint, void*, void>)destroy)(instance, null);
            }
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    private static string Describe(nint instance, delegate* unmanaged<nint, uint*, nint*, int> enumerate,
        delegate* unmanaged<nint, byte*, void> properties)
    {
        uint count = 0;
        var result = enumerate(instance, &count, null);
        if (result != 0)
        {
            return Error("Failed to enumerate devices", result);
        }

        if (count == 0)
        {
            return Error("Vulkan devices not found", 0);
        }

        count = Math.Min(count, MaxDevices);
        var devices = stackalloc nint[(int)count];
        result = enumerate(instance, &count, devices);
        // VK_INCOMPLETE (5) only says that more devices exist than were fetched.
        if (result != 0 && result != 5)
        {
            return Error("Failed to enumerate devices with non zero count", result);
        }

        if (count == 0)
        {
            return Error("Vulkan devices not found", 0);
        }

        var buffer = stackalloc byte[PropertiesSize];
        new Span<byte>(buffer, PropertiesSize).Clear();
        properties(devices[0], buffer);
        var fields = (uint*)buffer;
        var nameBytes = new ReadOnlySpan<byte>(buffer + DeviceNameOffset, DeviceNameSize);
        var end = nameBytes.IndexOf((byte)0);
        var deviceName = Encoding.UTF8.GetString(end < 0 ? nameBytes : nameBytes[..end]);
        return Json(writer =>
        {
            writer.WriteNumber("vendorId", fields[2]);
            writer.WriteNumber("deviceId", fields[3]);
            writer.WriteString("deviceName", deviceName);
            writer.WriteNumber("apiVersion", fields[0]);
            writer.WriteNumber("driverVersion", fields[1]);
        });
    }

    private static string Error(string message, int code) => Json(writer =>
    {
        writer.WriteString("error", message);
        writer.WriteNumber("code", code);
    });

    private static string Json(Action<Utf8JsonWriter> members)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ApplicationInfo
    {
        public int Type;
        public void* Next;
        public nint ApplicationName;
        public uint ApplicationVersion;
        public nint EngineName;
        public uint EngineVersion;
        public uint ApiVersion;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct InstanceCreateInfo
    {
        public int Type;
        public void* Next;
        public uint Flags;
        public ApplicationInfo* Application;
        public uint LayerCount;
        public nint Layers;
        public uint ExtensionCount;
        public nint Extensions;
    }
}
