using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TQ.Common.Playhost;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Game;
using Vantor.Game.StandIns;

namespace Game.Tests;

/// <summary>The lobby tutorial's tap-to-continue popup on the fake frame clock.</summary>
public sealed class LobbyTutorialPopupTests : IDisposable
{
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly string _folder = Directory.CreateTempSubdirectory("popup-profile-").FullName;

    public LobbyTutorialPopupTests()
    {
        EventSystem.SetSelectedObject(null);
        Scene.Reset();
        ResourceRegistry.Reset();
        HostFrame.Reset();
        FrameSynchronizationContext.Install();
        LobbyTutorial.Unregister();
        LobbyTutorial.Register();
    }

    public void Dispose()
    {
        // The focused name field is the event system's selection, which outlives the scene.
        EventSystem.SetSelectedObject(null);
        LobbyTutorial.Unregister();
        Scene.Reset();
        ResourceRegistry.Reset();
        HostFrame.Reset();
        SynchronizationContext.SetSynchronizationContext(_previous);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Tap_to_continue_takes_only_a_tap_after_its_delay()
    {
        var view = Open(LobbyTutorial.TapToContinuePath);
        var tap = view.GetEvent(NameId.Intern(LobbyTutorial.TapKey), required: true)!;
        var shown = new TapToContinuePopup(1000).Show(view, CancellationToken.None);

        Step(10);
        tap.Dispatch();
        Step(2);
        Assert.False(shown.IsCompleted);

        Step(12);
        tap.Dispatch();
        Step(2);
        Assert.True(shown.IsCompletedSuccessfully);
    }

    private static ViewModel Open(string path)
    {
        var template = ResourceRegistry.LoadNow<ViewModel>(path) ?? throw new InvalidOperationException("no template " + path);
        var view = PlayhostObject.Instantiate(template);
        view.SceneObject.IsActive = true;
        return view;
    }

    private static void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            HostFrame.Run(0.05f);
        }
    }
}
