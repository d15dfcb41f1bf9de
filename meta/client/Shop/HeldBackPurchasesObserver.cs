using Deduz;
using ReactiveBindings;
using Vantor.Services;

namespace Vantor.Model;

/// <summary>
/// For the lobby's lifetime: opens the screens that list what store purchases gave when no purchase flow shows them,
/// as for a purchase the store held back and the backend granted at a later start: once when the lobby opens with
/// such rewards waiting, and again as they arrive. One run at a time; rewards that arrive during a run get the next.
/// While the onboarding's guide stands on the lobby they wait, as the lobby's other popups do, for a lobby it leaves free.
/// </summary>
public sealed class HeldBackPurchasesObserver : IDisposable, ISubscriber
{
    private static readonly Trace Trace = Trace.ForType<HeldBackPurchasesObserver>();

    private readonly InAppPurchasesModel _purchases;
    private readonly IScenarioService _scenarios;
    private readonly IDisposable? _subscription;
    private readonly Func<bool> _guided;
    private bool _running;
    private bool _again;
    private bool _disposed;

    /// <param name="guided">Whether the onboarding's guide stands on the lobby now; none stands when not given.</param>
    public HeldBackPurchasesObserver(InAppPurchasesModel purchases, IScenarioService scenarios, Func<bool>? guided = null)
    {
        _purchases = purchases ?? throw new ArgumentNullException(nameof(purchases));
        _scenarios = scenarios ?? throw new ArgumentNullException(nameof(scenarios));
        _guided = guided ?? (static () => false);
        _subscription = purchases.Subscribe(this);
        Show().Forget(Trace);
    }

    public void OnChanged() => Show().Forget(Trace);

    public void Dispose()
    {
        _disposed = true;
        _subscription?.Dispose();
    }

    private async Task Show()
    {
        if (_running)
        {
            _again = true;
            return;
        }

        _running = true;
        try
        {
            do
            {
                _again = false;
                if (_disposed || _purchases.SkuToShow.Count == 0 || _guided())
                {
                    return;
                }

                await _scenarios.RunScenario(new ProcessPendingInAppsScenario(), CancellationToken.None);
            }
            while (_again);
        }
        finally
        {
            _running = false;
        }
    }
}
