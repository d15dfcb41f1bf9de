namespace TQ.ResourceSystem.Common;

/// <summary>A content whose subclasses supply the key; the version code lives in a field of its own.</summary>
public abstract class ManageableContent : LoadableContent
{
    private string? _hashCode;

    protected ManageableContent(string? downloadUrl, string? hashCode)
        : base(downloadUrl, hashCode)
    {
    }

    /// <inheritdoc cref="LoadableContent(string)"/>
    protected ManageableContent(string downloadUrlWithHashCode)
        : base(downloadUrlWithHashCode)
    {
    }

    public override string? HashCode
    {
        get => _hashCode;
        set => _hashCode = value;
    }
}
