using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands;

/// <summary>Records a showing of the rate-us prompt; true when the prompt returned an answer.</summary>
public sealed class ShowRateUsCommand : ICommand
{
    public bool HasAnswer;
}
