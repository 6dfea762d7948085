using Vendors.Qerno;

namespace Duvenor.Runtime.Platform;

/// <summary>A runnable of the SDK due at a real-time clock reading (seconds since start-up).</summary>
public sealed class TimerTask
{
    public Runnable? runnable;
    public bool isScheduled;
    public float nextExecutionTime;
}

/// <summary>The agreement-UI listener the bridge hands to the road.</summary>
public sealed class OstrelAgreementUIListener : Vendors.Qerno.Modules.QernoDidSetupAgreementUIListener { }
