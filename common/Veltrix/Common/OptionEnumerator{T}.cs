/*
 * Lets foreach run over an option, yielding its value once or nothing. Option's GetEnumerator
 * creates a new one for each enumeration, since Reset is not supported.
 */
using System.Collections;

namespace Veltrix.Common;

/// <summary>Walks the zero or one element of an option.</summary>
public sealed class OptionEnumerator<T> : IEnumerator<T>
{
    private readonly Option<T> _option;
    /// <summary>
    /// Zero before the first MoveNext, 1 while on the element, -1 once finished or when the option
    /// was empty.
    /// </summary>
    private int _step;
    private T _current = default!;

    public OptionEnumerator(Option<T> option) => _option = option;

    public T Current => _current;

    public void Dispose()
    {
    }

    public bool MoveNext()
    {
        if (_step != 0)
        {
            _step = -1;
            return false;
        }

        _step = -1;
        if (!_option.TryGetValue(out var value))
            return false;
        _current = value;
        _step = 1;
        return true;
    }

    object? IEnumerator.Current => _current;

    public void Reset() => throw new NotSupportedException();
}
