namespace Veltrix.Gateway.Client.Domain.Model.Auth;

/// <summary>One of the binding outcomes of <see cref="BindResult"/>, told apart by type.</summary>
public interface IBindResult
{
}
