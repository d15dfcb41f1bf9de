using Veltrix.Sandbox;

namespace Vantor.Meta.Model.SatchelModel.Commands;

/// <summary>Exchanges collected cards for every character and equipment they pay for.</summary>
public sealed class GrantContentForCardsCommand : ICommand;
