namespace Vendors.Qerno.Modules;

/// <summary>The account module: holds the current session.</summary>
public sealed class QernoAccount
{
    private volatile QernoSession? _session;

    public QernoSession? CurrentSession
    {
        get => _session;
        internal set => _session = value;
    }
}
