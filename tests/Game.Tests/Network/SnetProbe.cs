/*
 * Wraps one library instance for tests and records what its callbacks report, together with two
 * helpers that collect log lines from the library and from a dev server. The probe's constructor
 * creates the instance, registers routes and then callbacks, so it is ready to connect. Until
 * repeatedly ticks the instance, the callbacks fill Events and Messages, and the waiting methods
 * search those records. Disposing a probe frees its handle, after which it must not be ticked.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using DevServer.Sockets;
using Vendors.Snet;

namespace Game.Tests.Network;

/// <summary>A library instance with recording callbacks, driven from the test thread.</summary>
internal sealed class SnetProbe : IDisposable
{
    public readonly record struct Event(uint Cid, uint Code, string Info, int Thread);
    public readonly record struct Message(uint Cid, uint Mid, bool IsErr, string Route, byte[] Payload, int Thread);

    /// <summary>
    /// The constructor asserts that it is not zero. It is the value passed to each export and the
    /// one callbacks are checked against.
    /// </summary>
    public readonly nint Handle;
    /// <summary>Set when a callback named another instance's handle.</summary>
    public volatile bool WrongHandle;
    public readonly ConcurrentQueue<Event> Events = new();
    /// <summary>
    /// A plain list without locking: it relies on data callbacks running inside a tick on the
    /// thread that also reads it.
    /// </summary>
    public readonly List<Message> Messages = new();
    /// <summary>Runs inside the data callback after each message is recorded.</summary>
    public Action<Message>? OnMessage;
    // Kept here so the delegates live as long as the instance that holds them.
    private readonly SnetEventCallback _onEvent;
    private readonly SnetDataCallback _onData;

    public static readonly string[] Routes = ["echo", "dev.kick", "dev.error", "dev.silent", "dev.push"];

    /// <summary>
    /// Null routes register the default list, while an empty array registers none. Each
    /// registration must return 0, so a duplicate name in the list fails the constructor.
    /// </summary>
    public SnetProbe(string[]? routes = null, string token = "", byte crypto = 0, bool requestTimeouts = false, int maxPayload = 65535)
    {
        Handle = SnetExports.Net_Init(token, token.Length, maxPayload, 0, 256, crypto, true, false, requestTimeouts);
        Assert.NotEqual(0, Handle);
        foreach (var r in routes ?? Routes) Assert.Equal(0, SnetExports.Net_SetDictionary(Handle, r, r.Length));
        _onEvent = OnEvent;
        _onData = OnData;
        // The delegate is passed from the field, not as a method group, because a temporary
        // delegate could be collected while native code still holds its pointer.
        SnetExports.Net_RegisterEvent(Handle, _onEvent);
        SnetExports.Net_RegisterData(Handle, _onData);
    }

    private void OnEvent(nint pNet, uint cid, uint code, nint info, int infoLen)
    {
        if (pNet != Handle) WrongHandle = true;
        // The text is copied into a managed string during the callback, so the record does not
        // depend on the library's buffer later. A length of 0 gives an empty string without
        // touching the pointer.
        string text = infoLen > 0 ? Marshal.PtrToStringUTF8(info, infoLen) : "";
        Events.Enqueue(new Event(cid, code, text, Environment.CurrentManagedThreadId));
    }

    private void OnData(nint pNet, uint cid, uint mid, bool isErr, nint route, int routeLen, nint data, int dataLen)
    {
        if (pNet != Handle) WrongHandle = true;
        var payload = new byte[dataLen];
        if (dataLen > 0) Marshal.Copy(data, payload, 0, dataLen);
        string r = routeLen > 0 ? Marshal.PtrToStringAnsi(route, routeLen) : "";
        var m = new Message(cid, mid, isErr, r, payload, Environment.CurrentManagedThreadId);
        // Recorded before the hook runs, so a hook that disconnects the socket still leaves the
        // current message in the list.
        Messages.Add(m);
        OnMessage?.Invoke(m);
    }

    public uint Connect(SnetServer server) => SnetExports.Net_ConnectToServer(Handle, "127.0.0.1", server.Port);

    /// <summary>Ticks the instance until the condition holds; bounded in steps and time.</summary>
    public bool Until(Func<bool> condition, int timeoutMs = 5000)
    {
        var sw = Stopwatch.StartNew();
        // With a sleep of 5 ms per step, 2000 steps take at least about 10 seconds. The default 5
        // seconds therefore run out first, while for a longer time-out the step count may end the
        // loop earlier.
        for (int i = 0; i < 2000 && sw.ElapsedMilliseconds < timeoutMs; i++)
        {
            SnetExports.Net_Tick(Handle, 0);
            if (condition()) return true;
            Thread.Sleep(5);
        }
        // One last tick and check after the bounds are reached, so something that arrived during
        // the final sleep still counts.
        SnetExports.Net_Tick(Handle, 0);
        return condition();
    }

    public bool HasEvent(uint cid, uint code)
    {
        foreach (var e in Events) if (e.Cid == cid && e.Code == code) return true;
        return false;
    }

    public Event WaitEvent(uint cid, uint code, int timeoutMs = 5000)
    {
        // The message is built after Until returns, so it lists the events seen during the wait.
        Assert.True(Until(() => HasEvent(cid, code), timeoutMs), $"no event {code} for socket {cid}; saw: {string.Join(", ", Events)}");
        foreach (var e in Events) if (e.Cid == cid && e.Code == code) return e;
        // Not reached: the assertion above has already found a matching event, and events are not
        // removed from the queue.
        throw new InvalidOperationException();
    }

    /// <summary>
    /// Returns once the success event is delivered; the server's own ConnectedCount may still lag,
    /// so tests that need it wait for it separately.
    /// </summary>
    public uint ConnectAndWait(SnetServer server)
    {
        uint cid = Connect(server);
        Assert.NotEqual(0u, cid);
        WaitEvent(cid, SnetEvent.ConnectSuccess);
        return cid;
    }

    public int Request(uint cid, string route, byte[] data) => SnetExports.Net_SendRequest(Handle, cid, route, route.Length, data, data.Length);

    /// <summary>
    /// Keeps the order of arrival, which lets tests compare whole sequences or look at the last
    /// code.
    /// </summary>
    public List<uint> CodesFor(uint cid)
    {
        var codes = new List<uint>();
        foreach (var e in Events) if (e.Cid == cid) codes.Add(e.Code);
        return codes;
    }

    public void Dispose() => SnetExports.Net_Free(Handle);
}

/// <summary>Captures the library's process-wide log lines for one test.</summary>
internal sealed class SnetLogCapture : IDisposable
{
    public readonly ConcurrentQueue<(int Level, string Text)> Lines = new();
    /// <summary>
    /// Held in a field so the delegate is not collected while the library can still call it.
    /// </summary>
    private readonly SnetLogCallback _callback;

    public SnetLogCapture()
    {
        // Lines can be logged outside a tick on another thread, hence the concurrent queue.
        _callback = (level, p, len) => Lines.Enqueue((level, len > 0 ? Marshal.PtrToStringUTF8(p, len) : ""));
        SnetExports.Net_RegisterLog(_callback);
    }

    /// <summary>
    /// The level must match exactly and the text is compared case-sensitively.
    /// </summary>
    public bool Has(int level, string part)
    {
        foreach (var (l, t) in Lines) if (l == level && t.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Registration is process-wide, so it is cleared here to keep later tests from writing into
    /// this capture.
    /// </summary>
    public void Dispose() => SnetExports.Net_RegisterLog(null);
}

/// <summary>Captures a dev server's log lines.</summary>
internal sealed class ServerLog
{
    /// <summary>
    /// The server may log from its own threads while the test reads, so this has to be a concurrent
    /// collection.
    /// </summary>
    public readonly ConcurrentQueue<(bool Error, string Line)> Lines = new();
    public void Write(bool error, string line) => Lines.Enqueue((error, line));

    public bool HasError(string part)
    {
        foreach (var (e, l) in Lines) if (e && l.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }
}
