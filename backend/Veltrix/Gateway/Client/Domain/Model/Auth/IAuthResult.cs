namespace Veltrix.Gateway.Client.Domain.Model.Auth;

/// <summary>One of the sign-in outcomes of <see cref="AuthResult"/>, told apart by type.</summary>
public interface IAuthResult
{
}
