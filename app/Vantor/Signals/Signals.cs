using Veltrix.Domain.Model;

namespace Vantor.Signals;

/// <summary>True when the application goes to the background, false when it returns.</summary>
public readonly record struct ApplicationPausedSignal(bool IsPaused);

public readonly record struct ApplicationQuitSignal;

/// <summary>The backend knocked the session out.</summary>
/// <summary>The session signed in: at the start or after a lost link.</summary>
public readonly record struct SessionSignedInSignal;

public readonly record struct SessionKnockedOutSignal(SessionKnockOutReason Reason);
