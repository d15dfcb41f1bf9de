namespace QorFrame.Input;

public interface ILocalInputQueue
{
    /// <summary>Stores the sample taken for the coming tick under <paramref name="baseTick"/>.</summary>
    void CompressInputBuffer(int baseTick, float clientTime);
}
