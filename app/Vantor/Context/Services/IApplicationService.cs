namespace Vantor.Context.Services;

/// <summary>Reloads the whole application: what the start-up scene mounted ends and that scene runs again.</summary>
public interface IApplicationService
{
    void ReloadApplication();
}
