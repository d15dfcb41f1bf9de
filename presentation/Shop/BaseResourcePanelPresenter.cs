using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>
/// A panel of resources at the top of a screen: each shows the amount the player last saw, then the current one with
/// a collect animation for what was gained since. The currency access is the subclass's.
/// </summary>
public abstract class BaseResourcePanelPresenter : Presenter, ISubscriber
{
    public static readonly NameId ResourcesId = NameId.Intern("resources");
    public static readonly NameId ResourceUpdateId = NameId.Intern("resource/update");
    public static readonly NameId ResourceNameId = NameId.Intern("resource/name");
    public static readonly NameId ResourceAmountId = NameId.Intern("resource/amount");
    public static readonly NameId ResourceOnClickId = NameId.Intern("resource/on-click");
    public static readonly NameId ResourceInteractableId = NameId.Intern("resource/interactable");
    public static readonly NameId ResourceGrantedAmountId = NameId.Intern("resource/granted-amount");

    private readonly Action _onResourceClick;
    private readonly bool _animateCollectEveryUpdate;

    protected BaseResourcePanelPresenter(IPlayerModel playerModel, IWalletModel walletModel, IScreenService screenService, IViewModel viewModel,
        bool animateCollectEveryUpdate)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        ArgumentNullException.ThrowIfNull(viewModel);
        WalletModel = walletModel ?? throw new ArgumentNullException(nameof(walletModel));
        ScreenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
        _animateCollectEveryUpdate = animateCollectEveryUpdate;
        _onResourceClick = OnResourceClick;
        ResourcesCollection = viewModel.GetMutableCollection(ResourcesId, required: true)!;
        Lifetime.Retain(playerModel.Subscribe(this));
    }

    protected IScreenService ScreenService { get; }

    protected IWalletModel WalletModel { get; }

    protected IMutableCollection ResourcesCollection { get; }

    /// <summary>The resource ids shown, in display order.</summary>
    protected abstract string[] Resources { get; }

    public int ResourcesCount => Resources.Length;

    /// <summary>Any change of the player may change an amount.</summary>
    public virtual void OnChanged()
    {
        RefreshResources();
        if (_animateCollectEveryUpdate)
        {
            PlayCollectResourceAnimation();
        }
    }

    /// <summary>A tap on any resource.</summary>
    protected abstract void OnResourceClick();

    protected abstract int GetResourceAmount(string resourceId);

    protected abstract int GetResourceViewedAmount(string resourceId, int currentAmount);

    /// <summary>Records the current amount as shown and answers the amount shown before.</summary>
    protected abstract int UpdateViewedResourceAmount(string resourceId, int currentAmount);

    protected abstract void FillCustomResourceFields(IViewModel resourceItem);

    /// <summary>One entry per resource at the amount last shown, then the move to the current amounts.</summary>
    public void FillResources(bool interactable)
    {
        var resources = Resources;
        ResourcesCollection.Insert(0, resources.Length);
        for (var i = 0; i < resources.Length; i++)
        {
            var id = resources[i];
            var item = ResourcesCollection.GetItem(i);
            item.Set(ResourceNameId, id)
                .Set(ResourceAmountId, GetResourceViewedAmount(id, GetResourceAmount(id)))
                .Set(ResourceInteractableId, interactable)
                .SubscribeOptional(ResourceOnClickId, _onResourceClick, Lifetime);
            FillCustomResourceFields(item);
        }

        ResourcesCollection.Notify();
        PlayCollectResourceAnimation();
    }

    /// <summary>Shows the current amounts; a resource that grew since it was last shown plays its collect animation.</summary>
    public void PlayCollectResourceAnimation()
    {
        var resources = Resources;
        for (var i = 0; i < resources.Length; i++)
        {
            var id = resources[i];
            var current = GetResourceAmount(id);
            var before = UpdateViewedResourceAmount(id, current);
            var item = ResourcesCollection.GetItem(i);
            item.Set(ResourceAmountId, current);
            if (before < current)
            {
                item.Set(ResourceGrantedAmountId, current - before).Dispatch(ResourceUpdateId);
            }
        }
    }

    /// <summary>The current amounts, with no animation and without recording them as shown.</summary>
    public void RefreshResources()
    {
        var resources = Resources;
        for (var i = 0; i < resources.Length; i++)
        {
            ResourcesCollection.GetItem(i).Set(ResourceAmountId, GetResourceAmount(resources[i]));
        }
    }

    /// <summary>Plays the collect animation of the named resource for an amount the caller flies in.</summary>
    public void PlayCollectAnimation(string resourceName, int amount)
    {
        var resources = Resources;
        for (var i = 0; i < resources.Length; i++)
        {
            if (string.Equals(resources[i], resourceName, StringComparison.Ordinal))
            {
                ResourcesCollection.GetItem(i).Set(ResourceGrantedAmountId, amount).Dispatch(ResourceUpdateId);
            }
        }
    }
}
