using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Services;

public enum SocialPlatform : byte
{
    Instagram = 0,
    TikTok = 1,
    YouTube = 2,
}

/// <summary>One profile button and the account name (with or without "@") or full address it opens.</summary>
public sealed class SocialLink
{
    public Button? button;
    public string accountOrUrl = "";
}

/// <summary>A small panel of buttons that open the game's social profiles in the browser.</summary>
public sealed class SocialSupportPanel : Behaviour
{
    private const string Owner = nameof(SocialSupportPanel);

    public GameObject? panelRoot;
    public Button? openPanelButton;
    public Button? closePanelButton;
    public bool hidePanelOnAwake = true;
    public SocialLink?[]? instagramAccounts = [];
    public SocialLink?[]? tiktokAccounts = [];
    public SocialLink?[]? youtubeChannels = [];
    public string instagramHost = "www.instagram.com";
    public string tiktokHost = "www.tiktok.com";
    public string youtubeHost = "www.youtube.com";

    private readonly Action open;
    private readonly Action close;

    public SocialSupportPanel()
    {
        open = OpenPanel;
        close = ClosePanel;
    }

    protected override void Awake()
    {
        Bind(openPanelButton, open);
        Bind(closePanelButton, close);
        Wire(SocialPlatform.Instagram, instagramAccounts);
        Wire(SocialPlatform.TikTok, tiktokAccounts);
        Wire(SocialPlatform.YouTube, youtubeChannels);
        if (hidePanelOnAwake) ClosePanel();
    }

    protected override void OnDestroy()
    {
        openPanelButton?.OnClick.RemoveListener(open);
        closePanelButton?.OnClick.RemoveListener(close);
    }

    public void OpenPanel() => SetPanel(true);

    public void ClosePanel() => SetPanel(false);

    /// <summary>
    /// The address for an entry: a full https address unchanged, an http one made https, otherwise an account
    /// name (trimmed, "/" cut from both ends and "@" from the start), percent-encoded into the profile address.
    /// Empty when nothing is left.
    /// </summary>
    public string BuildUrl(SocialPlatform platform, string? accountOrUrl)
    {
        if (string.IsNullOrWhiteSpace(accountOrUrl)) return "";
        string text = accountOrUrl.Trim();
        if (text.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return text;
        if (text.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) return "https://" + text[7..];
        string name = text.Trim().Trim('/').TrimStart('@');
        if (name.Length == 0) return "";
        // an account is one path segment: "/", "?" or "#" in it must not reach another page
        string account = Uri.EscapeDataString(name);
        return platform switch
        {
            SocialPlatform.Instagram => "https://" + instagramHost + "/" + account + "/",
            SocialPlatform.TikTok => "https://" + tiktokHost + "/@" + account,
            _ => "https://" + youtubeHost + "/@" + account,
        };
    }

    public void OpenSocialLink(SocialPlatform platform, int index)
    {
        var links = platform switch
        {
            SocialPlatform.Instagram => instagramAccounts,
            SocialPlatform.TikTok => tiktokAccounts,
            _ => youtubeChannels,
        };
        if (links is null || index < 0 || index >= links.Length || links[index] is not { } link) return;
        string url = BuildUrl(platform, link.accountOrUrl);
        if (url.Length == 0)
        {
            Logger.LogWarning(Owner + ": Sosyal medya linki / kullanici adi bos.");
            return;
        }
        if (!Device.Current.TryOpenUrl(url))
            Logger.LogWarning(Owner + ": Link acilamadi: " + LogText.Clean(url, 200));
    }

    private void Wire(SocialPlatform platform, SocialLink?[]? links)
    {
        if (links is null) return;
        for (int i = 0; i < links.Length; i++)
        {
            if (links[i]?.button is not { } button) continue;
            int index = i;
            button.OnClick.AddListener(() => OpenSocialLink(platform, index));
        }
    }

    private static void Bind(Button? button, Action action)
    {
        if (button is null) return;
        button.OnClick.RemoveListener(action);
        button.OnClick.AddListener(action);
    }

    private void SetPanel(bool active)
    {
        if (panelRoot is not null && EngineObject.Exists(panelRoot) && panelRoot.ActiveSelf != active) panelRoot.SetActive(active);
    }
}
