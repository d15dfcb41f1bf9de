/*
 * Selects whether HashMethodUtils.GetHash returns a file's MD5 or its length.
 */
namespace TQ.ResourceSystem.Common;

public enum HashMethod
{
    MD5 = 0,
    FileSize = 1,
}
