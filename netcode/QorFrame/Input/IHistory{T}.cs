/*
 * Stores values by tick; History<T> does so in a fixed ring.
 */
namespace QorFrame.Input;

public interface IHistory<T>
{
    /// <summary>
    /// History&lt;T&gt; may return another tick's value from a shared slot.
    /// </summary>
    T Get(int tick);

    void Put(T element, int tick);
}
