namespace Game;

/// <summary>Input stock a workshop of each kind needs before it starts a unit.</summary>
public static class GameJunShiData
{
    public const int ziyuanPerVal = 20;
    public const int shaobingVal = 3;
    public const int jinzhanBingVal = 3;
    public const int yuanchengBingVal = 4;
    public const int feijiBingVal = 5;
    public const int dianjipaoVal = 5;
    public const int jiguangpaoVal = 6;
    public const int diancipaoVal = 6;
    public const int yuanzipaoVal = 6;
    public const int chaonengyuanzipaoVal = 7;
    public const int diancinenghudunVal = 10;
    public const int hejubianpaoVal = 7;
}

// Upper level (inclusive) of each name band of the four soldier kinds; above the last one a fifth name applies.

public static class TongXinBingLevelData
{
    public const int ShaoBing = 1;
    public const int TongXinBing = 5;
    public const int TongXinJiQiRen = 8;
    public const int TongXinNaMiJiQi = 15;
}

public static class JinZhanBingLevelData
{
    public const int PuTongShiBing = 1;
    public const int TeZhongBing = 5;
    public const int QiangHuaShiBing = 10;
    public const int ChaoJingHuaShiBing = 22;
}

public static class YuanChengBingLevelData
{
    public const int GongJianShouShiBing = 1;
    public const int JuJiShouShiBing = 8;
    public const int HuoJianBing = 15;
    public const int JiGuangPaoBing = 25;
}

public static class FeiJiBingLevelData
{
    public const int ZhanCheBing = 1;
    public const int FeiXingBing = 6;
    public const int XingJiZhanJi = 12;
    public const int XingJiZhanJian = 28;
}
