/*
 * Tests the components that put a localized text on a scene object's label. The lookup is a static
 * delegate shared by the components, and started components are kept in a static list so that
 * LocalizeAll can refresh them together. A frame has to run before a component counts as started.
 * The last test sets the platform and checks which key a component picks from its set.
 */
using Playhost;
using TQ.Common.Localization;

namespace Common.Tests.TQ.Common.Localization;

[Collection(EngineCollection.Name)]
public sealed class LocalizedTextTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly EngineLogCapture _log = new();

    public LocalizedTextTests()
    {
        // The lookup is static and outlives a test, so it is cleared before and after each one.
        // The platform is put back on disposal for the same reason.
        LocalizedText.GetLocalization = null;
    }

    public void Dispose()
    {
        LocalizedText.GetLocalization = null;
        Application.Platform = RuntimePlatform.Standalone;
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Without_a_lookup_the_key_is_shown_framed()
    {
        var text = new SceneObject("label").AddComponent<LocalizedText>();
        text.SetKey("menu.play");
        // The test adds no TextLabel itself, so the label must come with the LocalizedText
        // component.
        Assert.Equal("###menu.play###", text.SceneObject.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void Started_components_are_relocalized_together_and_forgotten_when_destroyed()
    {
        var label = new SceneObject("label").AddComponent<TextLabel>();
        label.Localize("title", 3);
        // Starts the component, which puts it in the shared list; LocalizeAll below depends on
        // that.
        Host.Current.RunFrame(0);
        Assert.Contains(label.SceneObject.GetComponent<LocalizedText>()!, LocalizedText.LocalizedTextComponents);

        LocalizedText.GetLocalization = (key, args) => $"{key}:{args![0]}";
        LocalizedText.LocalizeAll();
        Assert.Equal("title:3", label.Text);

        PlayhostObject.Destroy(label.SceneObject);
        Assert.Empty(LocalizedText.LocalizedTextComponents);
    }

    /// <summary>
    /// The platform's own key wins. An empty Android key gives way to the iOS key before the
    /// default, as the second row shows, and when no key is set the result is empty.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "a", "i", "s", "d", "a")]
    [InlineData(RuntimePlatform.Android, "", "i", "s", "d", "i")]
    [InlineData(RuntimePlatform.Standalone, "a", "i", "s", "d", "s")]
    [InlineData(RuntimePlatform.IPhone, "", "", "", "d", "d")]
    [InlineData(RuntimePlatform.Standalone, "", "", "", "", "")]
    public void Key_is_chosen_per_device_kind(RuntimePlatform platform, string android, string ios, string standalone,
        string fallback, string chosen)
    {
        Application.Platform = platform;
        var text = new SceneObject("label").AddComponent<LocalizedTextByOs>();
        text.AndroidKey = android;
        text.IosKey = ios;
        text.StandaloneKey = standalone;
        text.DefaultKeyKey = fallback;

        Host.Current.RunFrame(0);

        Assert.Equal(chosen, text.CurrentKey);
    }
}
