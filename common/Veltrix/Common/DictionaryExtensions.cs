/*
 * Turns a dictionary lookup into an option: a missing key gives the empty option, while a key
 * stored with a null value makes Some throw.
 */
namespace Veltrix.Common;

public static class DictionaryExtensions
{
    public static Option<TValue> GetOptional<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key) =>
        dict.TryGetValue(key, out var value) ? Option<TValue>.Some(value) : Option<TValue>.None;

    public static Option<TValue> GetOptional<TKey, TValue>(this Dictionary<TKey, TValue> dict, TKey key)
        where TKey : notnull =>
        dict.TryGetValue(key, out var value) ? Option<TValue>.Some(value) : Option<TValue>.None;
}
