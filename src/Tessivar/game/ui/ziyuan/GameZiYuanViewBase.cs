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

/// <summary>
/// One gauge; what sets the five apart is their resource's row (<see cref="GameZiYuanKinds"/>): the
/// title and the stock it reads. The bar follows the resource's producer (the collector, or its
/// energy facility) as its last tick left it.
/// </summary>
public abstract class GameZiYuanView(ZiYuanBianHao bianhao) : GameZiYuanViewBase
{
    public readonly ZiYuanBianHao bianhao = bianhao;

    // The stock last written to the label, and the producer's bar as last taken.
    private int shownStock = -1, shownBar = -1;

    public override void ShowUi()
    {
        if (!isInit) Init();
        if (ziyuanName != null) ziyuanName.Text = GameZiYuanKinds.Of(bianhao).gaugeTitle;
        RefreshVal();
        if (sliderGo != null) sliderGo.Value = 0;
    }

    protected override UpdateReach UpdateReach => UpdateReach.Follows;

    /// <summary>The stock is spent elsewhere too (a workshop taking its input): the figure follows it each frame, and the bar its producer.</summary>
    protected override void Update()
    {
        var (bar, stamp) = GameSession.Current.Play.Gauge(bianhao);
        // Until its producer's first tick the gauge keeps what the layout gave it.
        if (!isInit && stamp == 0) return;
        RefreshVal();
        if (stamp == shownBar) return;
        shownBar = stamp;
        RefreshSlider(bar);
    }

    public override void RefreshVal()
    {
        if (!isInit) Init();
        if (valTxt == null) return;
        int stock = GameUtils.GetZiYuanNum(bianhao);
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

public class GameNormalZiYuanCaiJiView() : GameZiYuanView(ZiYuanBianHao.NormalZiYuan)
{
    public static GameNormalZiYuanCaiJiView? Instance
    {
        get => GameSession.Current.Registered<GameNormalZiYuanCaiJiView>();
        set => GameSession.Current.Register(value);
    }

    protected override void Init()
    {
        base.Init();
        Instance ??= this;
    }
}

public class GameDianNengZiYuanCaiJiView() : GameZiYuanView(ZiYuanBianHao.DianNengZiYuan)
{
    public static GameDianNengZiYuanCaiJiView? Instance
    {
        get => GameSession.Current.Registered<GameDianNengZiYuanCaiJiView>();
        set => GameSession.Current.Register(value);
    }

    protected override void Init()
    {
        base.Init();
        Instance ??= this;
    }
}

public class GameGuangNengZiYuanView() : GameZiYuanView(ZiYuanBianHao.GuangNengZiYuan)
{
    public static GameGuangNengZiYuanView? Instance
    {
        get => GameSession.Current.Registered<GameGuangNengZiYuanView>();
        set => GameSession.Current.Register(value);
    }

    protected override void Init()
    {
        base.Init();
        Instance ??= this;
    }
}

public class GameCiNengZiYuanView() : GameZiYuanView(ZiYuanBianHao.CiNengZiYuan)
{
    public static GameCiNengZiYuanView? Instance
    {
        get => GameSession.Current.Registered<GameCiNengZiYuanView>();
        set => GameSession.Current.Register(value);
    }

    protected override void Init()
    {
        base.Init();
        Instance ??= this;
    }
}

public class GameHeNengZiYuanView() : GameZiYuanView(ZiYuanBianHao.HeNengZiYuan)
{
    public static GameHeNengZiYuanView? Instance
    {
        get => GameSession.Current.Registered<GameHeNengZiYuanView>();
        set => GameSession.Current.Register(value);
    }

    protected override void Init()
    {
        base.Init();
        Instance ??= this;
    }
}
