namespace NativeMemory;

/// <summary>Allocator kind kept beside native memory; the number is handed to the native heap unchanged.</summary>
public enum Allocator
{
    Invalid = 0,
    None = 1,
    Temp = 2,
    TempJob = 3,
    Persistent = 4,
}
