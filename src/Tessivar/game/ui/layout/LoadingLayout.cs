/*
 * Builds the loading screen and returns its GameLoading component, with the bar and percentage
 * label already set in it. Unlike the dialogs, its node is not deactivated, so it is up as soon as
 * the scene starts. The caller still has to give it the main screen. The colours and shapes at the
 * end make up the emblem drawn above the title.
 */
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The loading screen, shown at start: the game's emblem and name, and the loading bar.</summary>
public static class LoadingLayout
{
    /// <summary>
    /// Looked up on each read rather than stored, so the text follows the language in force at that
    /// moment.
    /// </summary>
    public static string Title => GameTexts.Get(GameText.LoadingTitle);
    public static string Subtitle => GameTexts.Get(GameText.LoadingSubtitle);
    public static string LoadingLine => GameTexts.Get(GameText.LoadingLine);

    public static GameLoading Build(Node root, bool isDebug)
    {
        var node = Ui.Node(root, "GameLoading", 0, 0, UiTheme.Canvas.X, UiTheme.Canvas.Y);
        node.AddComponent<Image>().Color = UiTheme.Background;
        // The building configuration is read here, while the scene is being built, so a failure in
        // that read stops the build before any screen shows.
        var loading = new GameLoading
        {
            isDebug = isDebug,
            basicJianZhuCfg = Game.Config.GameBasicDataConfigs.ReadBasicJianZhuCfg(),
        };

        // Everything on this screen is centred on x 270: 140 + 260 / 2 here, 20 + 500 / 2 for the
        // titles, 70 + 400 / 2 for the bar.
        Ui.Icon(node, "emblem", 140, 170, 260, Emblem);
        Ui.Text(node, "title", 20, 460, 500, 64, GameText.LoadingTitle, UiTheme.TextHeadline * 1.4f);
        Ui.Text(node, "subtitle", 20, 530, 500, 36, GameText.LoadingSubtitle, UiTheme.TextSmall, color: UiTheme.TextMuted);

        Ui.Text(node, "line", 70, 716, 400, 32, GameText.LoadingLine, UiTheme.TextSmall, color: UiTheme.TextMuted);
        loading.sliderGo = Ui.Slider(node, "Slider", 70, 756, 400, 14);
        loading.sliderTxt = Ui.Text(node, "sliderTxt", 70, 780, 400, 32, "0%", UiTheme.TextSmall, color: UiTheme.Fill);
        Ui.Text(node, "name", 20, 900, 500, 30, GameText.GameName, UiTheme.TextCaption, color: UiTheme.TextMuted);

        node.AddComponent(loading);
        return loading;
    }

    /// <summary>
    /// Static fields are initialised in the order written, so these colours must stay above Emblem;
    /// below it, the shapes would be made with default values.
    /// </summary>
    private static readonly Rgba Ocean = Rgba.Hex(0x2F6FA8);
    private static readonly Rgba Land = Rgba.Hex(0x5DBB63);
    /// <summary>
    /// Used for the ring of radius 0.37 and the small disc on it: (0.19, 0.70) lies about 0.369
    /// from the centre.
    /// </summary>
    private static readonly Rgba Orbit = Rgba.Hex(0x4FB3BF);
    private static readonly Rgba Star = Rgba.Hex(0xF2C94C);
    private static readonly Rgba Glow = Rgba.Hex(0x1B2636);

    /// <summary>
    /// The Earth in a halo, circled by an orbit with a rising star: a civilization on its way out.
    /// Also the program's icon, which the release draws from it (tools/Tessivar.Icon).
    /// </summary>
    public static readonly Shape[] Emblem =
    {
        Shape.Circle(0.5f, 0.5f, 0.46f, Glow),
        Shape.Ring(0.5f, 0.5f, 0.46f, 0.012f, Rgba.Hex(0x34465F)),
        Shape.Circle(0.5f, 0.5f, 0.27f, Ocean),
        Shape.Circle(0.42f, 0.40f, 0.09f, Land),
        Shape.Circle(0.50f, 0.46f, 0.07f, Land),
        Shape.Circle(0.60f, 0.60f, 0.08f, Land),
        Shape.Circle(0.40f, 0.62f, 0.05f, Land),
        Shape.Ring(0.5f, 0.5f, 0.37f, 0.018f, Orbit),
        Shape.Circle(0.80f, 0.29f, 0.045f, Star),
        Shape.Circle(0.19f, 0.70f, 0.025f, Orbit),
        Shape.Circle(0.18f, 0.20f, 0.012f, Rgba.Hex(0xE8EEF5)),
        Shape.Circle(0.86f, 0.80f, 0.010f, Rgba.Hex(0xE8EEF5)),
        Shape.Circle(0.70f, 0.12f, 0.008f, Rgba.Hex(0xE8EEF5)),
    };
}
