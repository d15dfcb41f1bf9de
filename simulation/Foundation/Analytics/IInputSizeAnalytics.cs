namespace Vantor.Foundation.Analytics;

/// <summary>Receives the size of each input message as it is written, for the battle's technical report.</summary>
public interface IInputSizeAnalytics
{
    /// <summary>Bytes written into the message so far; a partly filled last byte counts as one.</summary>
    void TrackInputSize(int bytes);
}
