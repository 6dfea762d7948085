using Vendors.Qerno.Modules;

namespace Duvenor.Runtime.Platform;

/// <summary>Start-up progress kept in <see cref="DataCenter.InitStage"/>.</summary>
public static class InitStageValue
{
    public const int UNINIT = 0, OPS_INITED = 1, INITED = 2, QUICK_LOGIN = 3, STARTUP_ITEMS_LOADED = 4, STARTUP_PAYMENT_INITED = 5, TOTALLY_COMPLETED = 6;
}

/// <summary>What the helpers share: compliance status and restrictions, the products and the start-up stage.</summary>
public sealed class DataCenter
{
    private static DataCenter? _instance;
    public static DataCenter Instance => _instance ??= new DataCenter();

    public QernoComplianceStatus? statue;
    public QernoComplianceRestrictions? restrictions;
    public List<QernoGameItem>? products;
    public int InitStage;

    public void Reset()
    {
        statue = null;
        restrictions = null;
        products = null;
        InitStage = InitStageValue.UNINIT;
    }
}
