/*
 * Tests how the social panel turns account names into profile addresses, opens them through the
 * device, and shows or hides its card. Panel builds the game's own menu panel and Bare a minimal
 * one with hand-made buttons; the tests press buttons or call the panel, then read the fake
 * device's records and the log. The current device is process-wide, so the constructor swaps in
 * the fake before a panel is built, and Dispose puts the former one back.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Services;
using Quillmere.Game.Tests.Roster;

namespace Quillmere.Game.Tests.Services;

[Collection("ProcessWide")]
public sealed class SocialLinksTests : RosterScreenTestBase
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the device from before the
    /// swap.
    /// </summary>
    private readonly IDeviceInfo oldDevice = Device.Current;
    private readonly FakeDeviceInfo device = new();

    public SocialLinksTests() => Device.Use(device);

    public override void Dispose()
    {
        Device.Use(oldDevice);
        base.Dispose();
    }

    private SocialSupportPanel Panel() => Build(() =>
    {
        var home = UiKit.CreateCanvas("Menu");
        return ServiceScreens.BuildSocialPanel(home.Transform);
    });

    [Theory]
    [InlineData(SocialPlatform.TikTok, "  @abc/ ", "https://www.tiktok.com/@abc")]
    [InlineData(SocialPlatform.Instagram, "abc", "https://www.instagram.com/abc/")]
    [InlineData(SocialPlatform.YouTube, "//@@abc//", "https://www.youtube.com/@abc")]
    [InlineData(SocialPlatform.Instagram, "HTTP://example.org/x", "https://example.org/x")]
    [InlineData(SocialPlatform.Instagram, "https://example.org/y", "https://example.org/y")]
    [InlineData(SocialPlatform.TikTok, "a/../../evil?x=1#f", "https://www.tiktok.com/@a%2F..%2F..%2Fevil%3Fx%3D1%23f")]
    [InlineData(SocialPlatform.YouTube, "kuş evi", "https://www.youtube.com/@ku%C5%9F%20evi")]
    [InlineData(SocialPlatform.YouTube, " @/ ", "")]
    [InlineData(SocialPlatform.YouTube, "", "")]
    public void Account_names_become_one_encoded_path_segment(SocialPlatform platform, string entry, string url)
    {
        Assert.Equal(url, Panel().BuildUrl(platform, entry));
    }

    /// <summary>A bare panel: a card, open and close buttons, one Instagram entry.</summary>
    private SocialSupportPanel Bare() => Build(() =>
    {
        var canvas = UiKit.CreateCanvas("Bare");
        var panel = canvas.GameObject.AddComponent<SocialSupportPanel>();
        panel.panelRoot = UiObjects.Create("Card", canvas.Transform);
        panel.openPanelButton = UiObjects.Create("Open", canvas.Transform).AddComponent<Button>();
        panel.closePanelButton = UiObjects.Create("Close", canvas.Transform).AddComponent<Button>();
        return panel;
    });

    [Fact]
    public void The_open_and_close_buttons_show_and_hide_the_panel()
    {
        var panel = Bare();
        Assert.False(panel.panelRoot!.ActiveSelf);

        panel.openPanelButton!.Press();
        Assert.True(panel.panelRoot.ActiveSelf);
        panel.closePanelButton!.Press();
        Assert.False(panel.panelRoot.ActiveSelf);
    }

    [Fact]
    public void The_menu_card_opens_each_profile()
    {
        var panel = Panel();
        foreach (var link in new[] { panel.instagramAccounts![0]!, panel.tiktokAccounts![0]!, panel.youtubeChannels![0]! })
            link.button!.Press();

        // The order counts too: the addresses must come in the order of the presses.
        Assert.Equal(["https://www.instagram.com/quillmeregame/", "https://www.tiktok.com/@quillmeregame", "https://www.youtube.com/@quillmeregame"], device.OpenedUrls);
    }

    [Fact]
    public void A_blank_entry_and_a_refused_open_are_logged()
    {
        var panel = Panel();
        panel.youtubeChannels![0]!.accountOrUrl = " @ ";
        panel.OpenSocialLink(SocialPlatform.YouTube, 0);
        panel.OpenSocialLink(SocialPlatform.YouTube, 5); // no such entry: nothing
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "SocialSupportPanel: Sosyal medya linki / kullanici adi bos.");
        // Neither the blank name nor index 5 got as far as asking the device.
        Assert.Empty(device.RequestedUrls);

        device.CanOpenUrls = false;
        panel.OpenSocialLink(SocialPlatform.TikTok, 0);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "SocialSupportPanel: Link acilamadi: https://www.tiktok.com/@quillmeregame");
    }

    [Fact]
    public void A_destroyed_panel_takes_its_handlers_off_the_open_and_close_buttons()
    {
        var panel = Bare();
        var open = panel.openPanelButton!;
        var card = panel.panelRoot!;
        EngineObject.Destroy(panel);
        Step();

        // A handler left behind would show the card here, as the same press does in the open and
        // close test.
        open.Press();
        Assert.False(card.ActiveSelf);
    }
}
