using Deduz;
using ReactiveBindings;
using Vantor.Services;

namespace Vantor.Model;

/// <summary>
/// For the lobby's lifetime: opens the screens that list what store purchases gave when no purchase flow shows them,
/// as for a purchase the store held back and the backend granted at a later start: once when the lobby opens with
/// such rewards waiting, and again as they arrive. One run at a time; rewards that arrive during a run get the next.
/// </summary>
public sealed class HeldBackPurchasesObserver : IDisposable, ISubscriber
{
    private static readonly Trace Trace = Trace.ForType<HeldBackPurchasesObserver>();

    private readonly InAppPurchasesModel _purchases;
    private readonly IScenarioService _scenarios;
    private readonly IDisposable? _subscription;
    private bool _running;
    private bool _again;
    private bool _disposed;

    public HeldBackPurchasesObserver(InAppPurchasesModel purchases, IScenarioService scenarios)
    {
        _purchases = purchases ?? throw new ArgumentNullException(nameof(purchases));
        _scenarios = scenarios ?? throw new ArgumentNullException(nameof(scenarios));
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
                if (_disposed || _purchases.SkuToShow.Count == 0)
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
