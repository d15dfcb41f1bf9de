/*
 * Lets an item query and change its own place in a container.
 */
namespace TQ.Common.Utils;

public interface IContainerPositionController
{
    int Index { get; }

    bool IsLast { get; }

    bool IsFirst { get; }

    void ChangeIndex(int newIndex);

    void Remove();
}
