/*
 * Checks the value rules of the push notification types: which token ids are equal, which
 * arguments a text refuses, and how a description replaces missing parts.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.PushNotification;

namespace Backend.Tests.Veltrix.Domain.Model.PushNotification;

public sealed class PushNotificationTests
{
    [Fact]
    public void Token_ids_are_equal_by_service_and_exact_token_text()
    {
        var token = new PushTokenId(PushTokenType.Firebase, "dev-1");

        Assert.Equal(new PushTokenId(PushTokenType.Firebase, "dev-1"), token);
        Assert.Equal(new PushTokenId(PushTokenType.Firebase, "dev-1").GetHashCode(), token.GetHashCode());
        Assert.NotEqual(new PushTokenId(PushTokenType.Firebase, "DEV-1"), token);
        // The cast gives another service value, so these ids differ by service alone.
        Assert.NotEqual(new PushTokenId((PushTokenType)1, "dev-1"), token);
        Assert.True(token != null);
        Assert.Equal("Firebase:dev-1", token.ToString());
    }

    [Fact]
    public void Texts_need_a_default_and_translations_and_descriptions_drop_an_empty_icon()
    {
        var text = new Text("Your chest is ready", new Dictionary<Locale, string> { [new Locale("DE")] = "Deine Truhe ist bereit" });
        // An icon that is present but empty must read back as absent, and null attributes must
        // become the shared empty bundle.
        var description = new PushNotificationDescription(new PushNotificationDescriptionId("Chest"), Option.Some(""), Option.Some(text), default, null);

        Assert.Equal("Deine Truhe ist bereit", text.LocalizedValue[new Locale("de")]);
        Assert.False(description.Icon.IsExists);
        Assert.Same(ReadonlyBundle.Empty, description.Attributes);
        // A blank default text is refused even though the translations are valid, and the error
        // has to name the argument at fault.
        Assert.Equal("defaultValue", Assert.Throws<ArgumentException>(() => new Text(" ", new Dictionary<Locale, string>())).ParamName);
        Assert.Equal("localizedValue", Assert.Throws<ArgumentNullException>(() => new Text("x", null!)).ParamName);
    }
}
