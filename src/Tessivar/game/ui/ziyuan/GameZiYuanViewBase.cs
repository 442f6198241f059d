using Tessivar.Engine;

namespace Game;

/// <summary>
/// A resource gauge of the main screen: the stock as a number and the running cycle as a bar.
/// It looks its widgets up by path on first use, so it has no behaviour of its own when shown.
/// </summary>
public class GameZiYuanViewBase : Component
{
    public Slider? sliderGo;
    public Label? valTxt;
    public Label? ziyuanName;
    public bool isInit;

    protected virtual void Init()
    {
        sliderGo = Node.Find("kejijindu/Slider")?.GetComponent<Slider>();
        valTxt = Node.Find("kejijindu/val")?.GetComponent<Label>();
        ziyuanName = Node.Find("txt")?.GetComponent<Label>();
        if (sliderGo != null) sliderGo.Value = 0;
        isInit = true;
    }

    public virtual void ShowUi()
    {
        if (!isInit) Init();
    }

    public virtual void RefreshVal()
    {
        if (!isInit) Init();
    }

    public virtual void RefreshSlider(float val)
    {
        if (!isInit) Init();
    }
}

/// <summary>The five gauges differ in their resource, their title and the stock they read.</summary>
public abstract class GameZiYuanView : GameZiYuanViewBase
{
    protected abstract string Title { get; }

    protected abstract int Stock();

    public override void ShowUi()
    {
        if (!isInit) Init();
        if (ziyuanName != null) ziyuanName.Text = Title;
        RefreshVal();
        if (sliderGo != null) sliderGo.Value = 0;
    }

    // The stock last written to the label: producers refresh ten times a second, mostly with no change.
    private int shownStock = -1;

    /// <summary>The stock is spent elsewhere too (a workshop taking its input): the figure follows it each frame.</summary>
    protected override void Update()
    {
        if (isInit) RefreshVal();
    }

    public override void RefreshVal()
    {
        if (!isInit) Init();
        if (valTxt == null) return;
        int stock = Stock();
        if (stock == shownStock) return;
        valTxt.Text = GameUtils.GetNumFormat(stock);
        shownStock = stock;
    }

    public override void RefreshSlider(float val)
    {
        if (!isInit) Init();
        if (sliderGo != null) sliderGo.Value = val;
    }
}

public class GameNormalZiYuanCaiJiView : GameZiYuanView
{
    public static GameNormalZiYuanCaiJiView? Instance
    {
        get => GameSession.Current.Registered<GameNormalZiYuanCaiJiView>();
        set => GameSession.Current.Register(value);
    }
    public const string TitleText = "资源采集";
    protected override string Title => TitleText;
    protected override int Stock() => GameBasicKeXueDataModel.Instance.GetNormalZiYuanNum();

    protected override void Init()
    {
        base.Init();
        Instance ??= this;
    }
}

public class GameDianNengZiYuanCaiJiView : GameZiYuanView
{
    public static GameDianNengZiYuanCaiJiView? Instance
    {
        get => GameSession.Current.Registered<GameDianNengZiYuanCaiJiView>();
        set => GameSession.Current.Register(value);
    }
    public const string TitleText = "电能制造";
    protected override string Title => TitleText;
    protected override int Stock() => GameBasicKeXueDataModel.Instance.GetDianNengNum();

    protected override void Init()
    {
        base.Init();
        Instance ??= this;
    }
}

public class GameGuangNengZiYuanView : GameZiYuanView
{
    public static GameGuangNengZiYuanView? Instance
    {
        get => GameSession.Current.Registered<GameGuangNengZiYuanView>();
        set => GameSession.Current.Register(value);
    }
    public const string TitleText = "光能制造";
    protected override string Title => TitleText;
    protected override int Stock() => GameBasicKeXueDataModel.Instance.GetGuangNengNum();

    protected override void Init()
    {
        base.Init();
        Instance ??= this;
    }
}

public class GameCiNengZiYuanView : GameZiYuanView
{
    public static GameCiNengZiYuanView? Instance
    {
        get => GameSession.Current.Registered<GameCiNengZiYuanView>();
        set => GameSession.Current.Register(value);
    }
    public const string TitleText = "磁能制造";
    protected override string Title => TitleText;
    protected override int Stock() => GameBasicKeXueDataModel.Instance.GetCiNengNum();

    protected override void Init()
    {
        base.Init();
        Instance ??= this;
    }
}

public class GameHeNengZiYuanView : GameZiYuanView
{
    public static GameHeNengZiYuanView? Instance
    {
        get => GameSession.Current.Registered<GameHeNengZiYuanView>();
        set => GameSession.Current.Register(value);
    }
    public const string TitleText = "核能制造";
    protected override string Title => TitleText;
    protected override int Stock() => GameBasicKeXueDataModel.Instance.GetHeNengNum();

    protected override void Init()
    {
        base.Init();
        Instance ??= this;
    }
}
