using Game.Ads;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The ad service's object, and what the local ad network draws over the game.</summary>
public static class AdLayout
{
    public const string OverlayName = "LocalAdOverlay";

    /// <summary>The node of the ad adapter and its bootstrap.</summary>
    public const string SdkName = "AdSdkManager";

    private const float BannerHeight = 96;

    /// <summary>The object holding the adapter and the bootstrap, the adapter first so it exists when the bootstrap is enabled.</summary>
    public static AdSdkManager BuildSdk(Node root)
    {
        var node = root.AddChild(SdkName);
        node.AddComponent<AdManager>();
        return node.AddComponent<AdSdkManager>();
    }

    /// <summary>The overlay: last in the scene, so the ads on screen are drawn above the game.</summary>
    public static LocalAdOverlay BuildOverlay(Node root, LocalAdNetwork network)
    {
        // Draws nothing itself and lets presses through; only a shown ad's view takes them.
        var node = Ui.Node(root, OverlayName, 0, 0, UiTheme.Canvas.X, UiTheme.Canvas.Y);
        var overlay = new LocalAdOverlay { network = network };
        BuildRewardVideo(node, overlay);
        BuildBanner(node, overlay);
        BuildInterstitial(node, overlay);
        node.AddComponent(overlay);
        return overlay;
    }

    private static void BuildRewardVideo(Node parent, LocalAdOverlay overlay)
    {
        var (go, cardImage) = Ui.DimmedCard(parent, "rewardVideoGo", UiTheme.CardX, 150, UiTheme.CardWidth, 620, UiTheme.PanelEdge, UiTheme.Dim.WithAlpha(235));
        var card = cardImage.Node;
        AdTag(card, 20, 20);
        Ui.Text(card, "title", 84, 14, UiTheme.CardWidth - 170, 52, GameText.AdRewardTitle, UiTheme.TextTitle, TextAlign.Left);
        overlay.btnRewardClose = Ui.CloseButton(card, "btnClose", UiTheme.CardWidth - 70, 12);

        // The "video": a dark screen with a play mark, pressable as an ad is.
        overlay.btnRewardVideo = Ui.Button(card, "video", 20, 84, UiTheme.CardWidth - 40, 300, "", UiTheme.Screen);
        Ui.Icon(overlay.btnRewardVideo.Node, "picture", (UiTheme.CardWidth - 40) / 2 - 90, 60, 180, VideoPicture);
        overlay.rewardTimeTxt = Ui.Text(card, "time", 20, 404, UiTheme.CardWidth - 40, 44, "", UiTheme.TextTitle, color: UiTheme.Gold);
        overlay.rewardSlider = Ui.Slider(card, "Slider", 40, 462, UiTheme.CardWidth - 80, 14);
        overlay.rewardTipTxt = Ui.Text(card, "tip", 20, 494, UiTheme.CardWidth - 40, 36, GameText.AdRewardTip, UiTheme.TextSmall, color: UiTheme.TextMuted);
        overlay.rewardSkipGo = Ui.Text(card, "skip", 20, 540, UiTheme.CardWidth - 40, 36, GameText.AdRewardSkip, UiTheme.TextSmall, color: UiTheme.TextMuted).Node;
        go.SetActive(false);
        overlay.rewardVideoGo = go;
    }

    private static void BuildBanner(Node parent, LocalAdOverlay overlay)
    {
        overlay.bannerBottomY = UiTheme.Canvas.Y - BannerHeight;
        overlay.bannerTopY = 0;
        var go = Ui.Node(parent, "bannerGo", 0, overlay.bannerBottomY, UiTheme.Canvas.X, BannerHeight);
        overlay.btnBanner = Ui.Button(go, "body", 0, 0, UiTheme.Canvas.X, BannerHeight, "", UiTheme.Panel, UiTheme.TextSmall);
        overlay.btnBanner.CornerRadius = 0;
        AdTag(go, 14, 30);
        Ui.Icon(go, "picture", 74, 14, 68, VideoPicture);
        Ui.Text(go, "txt", 156, 14, 220, 68, GameText.AdBanner, UiTheme.TextSmall, TextAlign.Left);
        overlay.btnBannerDownload = Ui.Button(go, "btnDownload", 380, 22, 90, 52, GameText.AdDownload, UiTheme.Good, UiTheme.TextSmall);
        overlay.btnBannerClose = Ui.CloseButton(go, "btnClose", 480, 22, 52);
        go.SetActive(false);
        overlay.bannerGo = go;
    }

    private static void BuildInterstitial(Node parent, LocalAdOverlay overlay)
    {
        var (go, cardImage) = Ui.DimmedCard(parent, "interstitialGo", 60, 220, 420, 480, UiTheme.PanelEdge);
        var card = cardImage.Node;
        AdTag(card, 20, 20);
        Ui.Text(card, "title", 84, 14, 250, 52, GameText.AdInterstitialTitle, UiTheme.TextTitle, TextAlign.Left);
        overlay.btnInterstitialClose = Ui.CloseButton(card, "btnClose", 420 - 70, 12);
        overlay.btnInterstitial = Ui.Button(card, "body", 20, 84, 380, 300, "", UiTheme.Screen);
        Ui.Icon(overlay.btnInterstitial.Node, "picture", 100, 60, 180, VideoPicture);
        Ui.Text(card, "txt", 20, 400, 380, 56, GameText.AdSample, UiTheme.TextBody, color: UiTheme.TextMuted);
        go.SetActive(false);
        overlay.interstitialGo = go;
    }

    // The small "广告" mark every ad carries.
    private static void AdTag(Node parent, float x, float y)
    {
        var tag = Ui.Panel(parent, "adTag", x, y, 52, 32, UiTheme.AccentWarm, 6);
        tag.BlocksInput = false;
        Ui.Text(tag.Node, "txt", 0, 0, 52, 32, GameText.AdMark, UiTheme.TextCaption, color: UiTheme.CaptionOn(UiTheme.AccentWarm));
    }

    private static readonly Rgba PlayRing = UiTheme.Fill;

    // A play mark in a ring over a small horizon: the stand-in for a video frame.
    private static readonly Shape[] VideoPicture =
    {
        Shape.Circle(0.5f, 0.5f, 0.46f, UiTheme.Panel),
        Shape.Ring(0.5f, 0.5f, 0.46f, 0.05f, PlayRing),
        Shape.Triangle(0.40f, 0.30f, 0.40f, 0.70f, 0.72f, 0.50f, UiTheme.Text),
    };
}
