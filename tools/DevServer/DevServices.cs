using DevServer.Sockets;

namespace DevServer;

/// <summary>What to start and where. Ports are on 127.0.0.1; 0 takes any free port.</summary>
public sealed class DevServicesOptions
{
    public int GamePort { get; set; }
    public int BattlePort { get; set; }
    public int HeartbeatIntervalMs { get; set; } = 5000;
    /// <summary>Period of the servers' timed push; 0 turns it off.</summary>
    public int PushIntervalMs { get; set; } = 10000;
    /// <summary>Log sink of the socket servers; the console when null.</summary>
    public SnetServerLog? SocketLog { get; set; }
    /// <summary>Folder the version and resource HTTP service serves; the service starts only when it is set.</summary>
    public string? HttpRoot { get; set; }
    public int HttpPort { get; set; }

    public const string Usage =
        "options: [--game-port N] [--battle-port N] [--heartbeat MS] [--push-interval MS] [--http-root DIR] [--http-port N]   (ports on 127.0.0.1, 0 = any free port)";

    /// <summary>Reads the command line; throws <see cref="ArgumentException"/> with a readable message.</summary>
    public static DevServicesOptions Parse(string[] args)
    {
        var o = new DevServicesOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            int Number(int max)
            {
                if (i + 1 >= args.Length) throw new ArgumentException(option + " needs a value");
                string v = args[++i];
                return int.TryParse(v, out int n) && n >= 0 && n <= max ? n : throw new ArgumentException(option + " takes a whole number 0.." + max + ", not \"" + v + "\"");
            }
            switch (option)
            {
                case "--game-port": o.GamePort = Number(65535); break;
                case "--battle-port": o.BattlePort = Number(65535); break;
                case "--heartbeat": o.HeartbeatIntervalMs = Number(600_000); break;
                case "--push-interval": o.PushIntervalMs = Number(3_600_000); break;
                case "--http-port": o.HttpPort = Number(65535); break;
                case "--http-root":
                    if (i + 1 >= args.Length) throw new ArgumentException(option + " needs a folder");
                    o.HttpRoot = args[++i];
                    if (!Directory.Exists(o.HttpRoot)) throw new ArgumentException("no folder " + o.HttpRoot);
                    break;
                default: throw new ArgumentException("unknown option " + option);
            }
        }
        return o;
    }
}

/// <summary>
/// The local stand-ins the game talks to. Each service has one start method here; <see cref="Start"/> runs
/// them all. The DevServer executable, the game's local run and tests use this class.
/// </summary>
public sealed class DevServices : IDisposable
{
    private readonly DevServicesOptions _options;

    public DevServices(DevServicesOptions options) => _options = options;

    public SnetServer? GameServer { get; private set; }
    public SnetServer? BattleServer { get; private set; }
    public HttpDevService? HttpService { get; private set; }

    public static DevServices Start(DevServicesOptions options)
    {
        var services = new DevServices(options);
        try
        {
            services.StartGameServer();
            services.StartBattleServer();
            if (options.HttpRoot is not null) services.StartHttpService(options.HttpRoot);
        }
        catch
        {
            services.Dispose();
            throw;
        }
        return services;
    }

    public SnetServer StartGameServer() => GameServer ??= StartSocketServer("game", _options.GamePort);

    public SnetServer StartBattleServer() => BattleServer ??= StartSocketServer("battle", _options.BattlePort);

    /// <summary>The version and resource HTTP service over <paramref name="root"/> on the configured port.</summary>
    public HttpDevService StartHttpService(string root)
    {
        if (HttpService is not null) return HttpService;
        var service = new HttpDevService(root, _options.HttpPort);
        service.Start();
        return HttpService = service;
    }

    private SnetServer StartSocketServer(string name, int port) => new SnetServer(new SnetServerOptions
    {
        Name = name,
        Port = port,
        HeartbeatIntervalMs = _options.HeartbeatIntervalMs,
        PushIntervalMs = _options.PushIntervalMs,
        Log = _options.SocketLog,
    }).Start();

    /// <summary>One line per running service, for a person reading the console.</summary>
    public IEnumerable<string> Describe()
    {
        if (GameServer is not null) yield return "game server   127.0.0.1:" + GameServer.Port;
        if (BattleServer is not null) yield return "battle server 127.0.0.1:" + BattleServer.Port;
        if (HttpService is not null) yield return "http service  " + HttpService.BaseUrl + "/ serving " + HttpService.RootFolder;
    }

    public void Dispose()
    {
        GameServer?.Dispose();
        BattleServer?.Dispose();
        HttpService?.Dispose();
        GameServer = null;
        BattleServer = null;
        HttpService = null;
    }
}
