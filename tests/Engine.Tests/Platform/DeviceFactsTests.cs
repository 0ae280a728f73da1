/*
 * Checks two kinds of device facts from plain inputs instead of from the machine running the
 * tests. Culture names go through SystemLanguageMapping.FromCultureName to a SystemLanguage value,
 * and hand-made interface descriptions go through ReachabilityDetector.Classify to a
 * NetworkReachability value. Both are static calls on their arguments, so the cases need no host
 * or set-up.
 */
using System.Net.NetworkInformation;
using Tarnvale.Engine.Platform;

namespace Tarnvale.Engine.Tests.Platform;

public sealed class DeviceFactsTests
{
    /// <summary>
    /// For Chinese the script or region decides: zh-SG is simplified, zh_MO, with an underscore, is
    /// traditional, and a bare zh stays the generic Chinese. An unmatched language or an empty name
    /// gives Unknown instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("de-AT", SystemLanguage.German)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("sr-Latn-RS", SystemLanguage.SerboCroatian)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_MO", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("th-TH", SystemLanguage.Thai)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Cultures_map_to_the_engine_language_names(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguageMapping.FromCultureName(culture));

    /// <summary>
    /// The flags say whether the interface is up and whether its address is usable; wlan0 (false,
    /// true) and eth0 (true, false) both leave the device unreachable. Local network beats carrier:
    /// rmnet0 is listed before wlan0, yet wlan0 decides the result.
    /// </summary>
    public static TheoryData<string, NetworkInterfaceFacts[], NetworkReachability> Interfaces => new()
    {
        { "nothing", [], NetworkReachability.NotReachable },
        { "loopback only", [new("lo", NetworkInterfaceType.Loopback, true, true)], NetworkReachability.NotReachable },
        { "cable", [new("lo", NetworkInterfaceType.Loopback, true, true), new("eth0", NetworkInterfaceType.Ethernet, true, true)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { "wifi down", [new("wlan0", NetworkInterfaceType.Wireless80211, false, true)], NetworkReachability.NotReachable },
        { "link-local address only", [new("eth0", NetworkInterfaceType.Ethernet, true, false)], NetworkReachability.NotReachable },
        { "mobile broadband", [new("wwan0", NetworkInterfaceType.Wwanpp, true, true)], NetworkReachability.ReachableViaCarrierDataNetwork },
        { "carrier by name", [new("rmnet_data0", NetworkInterfaceType.Unknown, true, true)], NetworkReachability.ReachableViaCarrierDataNetwork },
        { "carrier and wifi", [new("rmnet0", NetworkInterfaceType.Unknown, true, true), new("wlan0", NetworkInterfaceType.Wireless80211, true, true)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { "vpn tunnel only", [new("tun0", NetworkInterfaceType.Tunnel, true, true)], NetworkReachability.NotReachable },
    };

    /// <summary>
    /// The situation text is the assertion message, so a failure names its row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Reachability_follows_the_interfaces_that_are_up(string situation, NetworkInterfaceFacts[] interfaces, NetworkReachability expected) =>
        Assert.True(expected == ReachabilityDetector.Classify(interfaces), situation);
}
