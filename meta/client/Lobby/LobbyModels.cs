using Vantor.Screens;

namespace Vantor.Model;

/// <summary>The tab selected on the collection screen; one per showing of the screen.</summary>
public sealed class CollectionSelectionModel : ReactiveModel
{
    private CollectionScreenData.CollectionTab _selectedTab = CollectionScreenData.CollectionTab.Robots;

    public CollectionSelectionModel(CollectionScreenData.CollectionTab tab) => SelectedTab = tab;

    /// <summary>Writing the current tab again notifies nobody.</summary>
    public CollectionScreenData.CollectionTab SelectedTab
    {
        get => _selectedTab;
        set
        {
            if (_selectedTab == value)
            {
                return;
            }

            _selectedTab = value;
            Dispatch();
        }
    }
}

/// <summary>Whether a lobby progress animation is playing.</summary>
public sealed class LobbyAnimationsModel : ReactiveModel
{
    private bool _isPlaying;

    /// <summary>Every write notifies, the same value too; a subscriber's failure is dropped and the value stays.</summary>
    public bool IsPlaying
    {
        get => _isPlaying;
        set
        {
            _isPlaying = value;
            try
            {
                Dispatch();
            }
            catch (Exception e)
            {
                _ = e;
            }
        }
    }
}
