/*
 * Starts the whole game through StartupHarness with an account at the last onboarding step, opens
 * a screen through the kernel's services and steps frames until its view is ready. One test then
 * presses a copy button and compares the clipboard and the floating label with the bound id; the
 * other measures the shop's tabs. What is read from the scene counts only when active in the
 * hierarchy, so a hidden object is the same as a missing one.
 */
using Deduz;
using Desktop.Tests;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Model;
using Vantor.Screens.Content;
using Vantor.Services;

namespace Game.Tests.Startup;

/// <summary>Presses that changed nothing on screen, over the peer's signed-in player: each one now shows its answer.</summary>
[Collection(GpuCollection.Name)]
public sealed class AnsweredPressesTests
{
    // The profile's Copy left the screen as it was, with no sign the id was copied; the friends' Copy alike.
    [Theory]
    [InlineData("profile", "copy-id", "player/id")]
    [InlineData("friends", "copy", "public-id")]
    public void Copy_puts_the_public_id_on_the_clipboard_and_the_screen_says_so(string screen, string button, string idKey)
    {
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        if (screen == "profile")
        {
            // The returned task is dropped in both branches; the wait below polls the scene for
            // the view instead.
            _ = kernel.Locate<IScenarioService>().RunScenario(new ShowProfileScenario { ProfileType = Vantor.Context.Definitions.Friends.PlayerProfileType.Mine },
                CancellationToken.None);
        }
        else
        {
            _ = kernel.Locate<IScreenService>().ShowScreen(ScreenId.Friends, CancellationToken.None);
        }

        CodeBuiltView? view = null;
        Button? copy = null;
        // Waits for the view, its active button and a non-empty id. Without the last condition the
        // press could come before the id is bound, and an empty id would equal the cleared
        // clipboard.
        Assert.True(StartupHarness.StepUntil(() => (view = Shown()) is not null && (copy = Find(view.SceneObject.Transform, button)?.SceneObject.GetComponent<Button>()) is not null
            && Id(view).Length > 0), screen + " was not shown");
        StartupHarness.Step(2);
        // The label must be empty before the press, so that the text found afterwards can only be
        // the press's answer.
        Assert.Equal(string.Empty, Floating(view!));
        // Cleared so that text left by an earlier case cannot pass for a copy.
        Playhost.Native.DesktopWindow.ClipboardText = string.Empty;

        copy!.OnClick.Invoke();
        StartupHarness.Step(2);

        Assert.Equal((Id(view!), "Id copied"), (Playhost.Native.DesktopWindow.ClipboardText, Floating(view!)));

        CodeBuiltView? Shown() => screen == "profile" ? Scene.FindFirstObjectOfType<PlayerProfileView>() : Scene.FindFirstObjectOfType<FriendsView>();

        // A property that is missing or still null reads as an empty string, which keeps the wait
        // above polling instead of throwing.
        string Id(CodeBuiltView shown) => shown.SceneObject.GetComponent<ViewModelBase>()!.GetString(NameId.Intern(idKey), required: false)?.Value ?? string.Empty;
    }

    // "Lucky wheel" was a tab that showed only "Nothing here yet", and a shop asked for it opened on it.
    [Theory]
    [InlineData(Vantor.Meta.Model.ProductType.LuckyWheel, "Offer")]
    [InlineData(Vantor.Meta.Model.ProductType.DailyDeal, "DailyDeal")]
    public void The_shop_shows_the_tabs_with_something_to_offer_side_by_side_in_the_middle(Vantor.Meta.Model.ProductType asked, string opened)
    {
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        _ = StartupHarness.Kernel.Locate<IScreenService>().ShowScreen(ScreenId.Shop, new ShopScreenData(asked), CancellationToken.None);
        ShopView? view = null;
        // All five tab buttons exist, the hidden one included, so the count shows that the view is
        // built and not how many tabs are visible.
        Assert.True(StartupHarness.StepUntil(() => (view = Scene.FindFirstObjectOfType<ShopView>()) is { TabButtons.Count: 5 }), "no shop");
        StartupHarness.Step(3);

        // The index is taken before the filter, so each button keeps its own category even when a
        // tab before it is hidden.
        var shown = view!.TabButtons.Select(static (b, i) => (Button: b, Category: ShopScreenData.Categories[i].ToString()))
            .Where(static t => t.Button.Rect.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(["Offer", "Chest", "DailyDeal", "Currency"], shown.Select(static t => t.Category));
        // Asking for LuckyWheel, which has no visible tab, must open Offer, while DailyDeal opens
        // itself.
        Assert.Equal(opened, ShopScreenData.Categories[view.SelectedTab].ToString());
        var boxes = shown.Select(static t => t.Button.Rect.ScreenRect).ToList();
        // Pairs each box with its right-hand neighbour: four tabs give three gaps, which must be
        // equal to one decimal place.
        var gaps = boxes.Zip(boxes.Skip(1), static (a, b) => b.X - a.XMax).ToList();
        Assert.All(gaps, g => Assert.Equal(gaps[0], g, 1));
        Assert.True(gaps[0] > 0, "the tabs touch");
        // The midpoint between the first tab's left edge and the last tab's right edge must be
        // half the screen's width.
        Assert.Equal(Screen.Width / 2f, (boxes[0].X + boxes[^1].XMax) / 2, 1);
    }

    private static string Floating(CodeBuiltView view) => Find(view.SceneObject.Transform, "floating")?.SceneObject.GetComponent<TextLabel>()?.Text ?? string.Empty;

    /// <summary>
    /// Searches depth first, testing a child before its descendants, and returns the first active
    /// match or null. The root itself is not tested.
    /// </summary>
    private static Transform? Find(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Name == name && child.SceneObject.ActiveInHierarchy)
            {
                return child;
            }

            if (Find(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
