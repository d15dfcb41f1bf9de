using TQ.Common.Responses;
using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>The answers and progress of one call that loads several assets, which may come from several threads.</summary>
internal sealed class LoadTally(int count, OnResponse onResponse, OnProgress onProgress)
{
    private readonly float[] _progress = new float[count];
    private readonly List<string> _failed = [];
    private readonly Lock _lock = new();
    private int _answered;

    public void Report(int index, float value)
    {
        float sum;
        lock (_lock)
        {
            _progress[index] = value;
            sum = _progress.Sum();
        }

        onProgress(sum / count);
    }

    public void Answer(string key, bool success)
    {
        List<string> failed;
        lock (_lock)
        {
            if (!success)
            {
                _failed.Add(key);
            }

            if (++_answered != count)
            {
                return;
            }

            failed = [.. _failed];
        }

        onResponse(failed.Count == 0 ? new SimpleResponse() : new SimpleResponse(new InvalidOperationException("Failed to load assets: " + string.Join(", ", failed))));
    }

    /// <summary>A call without keys has nothing to wait for.</summary>
    public void AnswerIfEmpty()
    {
        if (count == 0)
        {
            onResponse(new SimpleResponse());
        }
    }
}
