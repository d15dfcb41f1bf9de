namespace TQ.ResourceSystem.Common;

public interface IFileCacheFileInfoProvider
{
    /// <summary>The content's file in a cache: relative path, version code, expected hash and custom attributes; equal for the same content.</summary>
    FileInfo GetFileInfo(LoadableContent content);
}
