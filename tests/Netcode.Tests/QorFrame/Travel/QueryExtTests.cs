/*
 * Checks that GetQueryParameter matches whole, unescaped parameter names, takes the first match,
 * and tells an empty value from an absent one, which gives null.
 */
using QorFrame.Extensions;

namespace Netcode.Tests.QorFrame.Travel;

public class QueryExtTests
{
    [Theory]
    [InlineData("qorframe:/?listen=7777", "listen", "7777")]
    [InlineData("qorframe:/?listen", "listen", "")]
    [InlineData("qorframe:/?listenport=1", "listen", null)]
    [InlineData("qorframe:/?listenport=1&listen=2", "listen", "2")]
    [InlineData("qorframe:/?a=1&listen=%20x&listen=3", "listen", " x")]
    [InlineData("qorframe:/?a%20b=3", "a b", "3")]
    [InlineData("qorframe:/battle", "listen", null)]
    [InlineData("qorframe:/battle?", "listen", null)]
    public void A_parameter_is_found_by_its_escaped_name(string uri, string key, string? expected)
    {
        Assert.Equal(expected, new Uri(uri).GetQueryParameter(key));
    }

    [Fact]
    public void No_address_has_no_parameter()
    {
        Assert.Null(((Uri?)null).GetQueryParameter("listen"));
        // Uri.Query throws on a relative Uri, so the lookup must also work from the text of the
        // address.
        Assert.Equal("1", new Uri("battle?pause=1", UriKind.Relative).GetQueryParameter("pause"));
    }
}
