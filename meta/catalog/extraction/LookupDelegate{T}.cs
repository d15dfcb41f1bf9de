using Veltrix.Common;

namespace QorPlay.Catalog.Extraction;

/// <summary>Finds what a text id names; the empty option when it names nothing.</summary>
public delegate Option<T> LookupDelegate<T>(string key);
