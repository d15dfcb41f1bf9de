/*
 * Checks which addresses AddressKey treats as one peer: IPv4 by all 32 bits, IPv6 by its first 64,
 * and never across families.
 */
using System.Net;

namespace Wirecell;

public class AddressKeyTests
{
    [Theory]
    [InlineData("10.0.0.1", "10.0.0.1", true)]
    [InlineData("10.0.0.1", "10.0.0.2", false)]
    [InlineData("2001:db8:0:1::1", "2001:db8:0:1:ffff:ffff:ffff:ffff", true)] // one /64
    [InlineData("2001:db8:0:1::1", "2001:db8:0:2::1", false)]
    [InlineData("fe80::1%1", "fe80::2%2", true)] // the scope is no part of the address
    [InlineData("::a00:1", "10.0.0.1", false)] // the same bytes in another family
    public void Peers_count_as_one_address_by_the_whole_IPv4_address_or_the_IPv6_64_prefix(string a, string b, bool same)
    {
        Assert.Equal(same, AddressKey.Of(IPAddress.Parse(a)) == AddressKey.Of(IPAddress.Parse(b)));
        // Ports 1 and 2 differ on purpose: the key of an endpoint must depend on its address
        // alone.
        Assert.Equal(same, AddressKey.Of(new IPEndPoint(IPAddress.Parse(a), 1)) == AddressKey.Of(new IPEndPoint(IPAddress.Parse(b), 2)));
    }
}
