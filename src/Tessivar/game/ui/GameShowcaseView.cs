using System.Numerics;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// The opening screen until the game's own screens take over: one of each widget kind, a button with
/// the click sound, a slider that drives the line, and a message in the dialog.
/// </summary>
public class GameShowcaseView : Component
{
    public const string Greeting = "欢迎来到文明演进！\n剩余未分配资源：6";

    public Button? btnClick;
    public Button? btnInfo;
    public Slider? slider;
    public Label? sliderTxt;
    public LineRenderer? line;
    public Label? clickTxt;
    private int clicks;

    protected override void Awake()
    {
        btnClick?.Bind(OnBtnClick);
        btnInfo?.Bind(OnBtnInfo);
        if (slider != null) slider.Changed += OnSliderChanged;
    }

    protected override void OnEnable()
    {
        GameAudioManager.Instance?.PlayBgMusic();
        GameLogicManager.Instance?.ShowInfo(Greeting);
        OnSliderChanged(slider?.Value ?? 0);
    }

    private void OnBtnClick()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        clicks++;
        if (clickTxt != null) clickTxt.Text = $"点击次数：{clicks}";
    }

    private void OnBtnInfo()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        GameLogicManager.Instance?.ShowInfo($"科技进度 {(int)MathF.Round((slider?.Value ?? 0) * 100)}%，继续发展。");
    }

    // The line is a small wave whose height follows the slider.
    private void OnSliderChanged(float value)
    {
        if (sliderTxt != null) sliderTxt.Text = $"发展进度：{(int)MathF.Round(value * 100)}%";
        if (line == null) return;
        int n = line.PositionCount;
        var size = line.Node.Size;
        for (int i = 0; i < n; i++)
        {
            float x = size.X * i / (n - 1);
            float y = size.Y / 2 - MathF.Sin(i * 0.9f) * size.Y * 0.45f * (0.2f + value);
            line.SetPosition(i, new Vector2(x, y));
        }
    }
}
