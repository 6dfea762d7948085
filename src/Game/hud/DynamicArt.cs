using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// What a self-loading image does with the sprite service, shared by the sprite and the texture image: it holds
/// one logical name, asks the service for it, shows what arrives and releases the name when it lets go. What is
/// shown is tracked by the logical name it was asked for (assets may carry other names), and a picture whose
/// name was released is never left on screen: the placeholder takes its place.
/// </summary>
internal sealed class DynamicArt<T> where T : EngineObject
{
    public interface IHost
    {
        bool IsAlive { get; }
        bool AutoNativeSize { get; }
        void Show(T? art);
        void SetNativeSize();
        T? Placeholder(ISpriteService service);
        void Load(ISpriteService service, string name, Action<string, T?> answer);
        void Release(ISpriteService service, string name, Action<string, T?> answer);
    }

    private readonly IHost _host;
    private readonly Action<string, T?> _answer;
    private ISpriteService? _service;

    public DynamicArt(IHost host)
    {
        _host = host;
        _answer = OnAnswer;
    }

    public string? DefaultName;
    public bool LoadAsync = true;
    public bool Loading;
    public bool Enabled;
    public string Current = string.Empty;
    /// <summary>The logical name of the art on show ("" for none or the placeholder).</summary>
    public string Shown = string.Empty;
    public Action<T?>? FinishCallback;
    public T? ShownArt;

    public Action<string, T?> Answer => _answer;

    public ISpriteService? Service => _service ??= IoCRepository.Instance.Get<ISpriteService>();

    public void Wake() => _service = IoCRepository.Instance.Get<ISpriteService>();

    public void OnEnable()
    {
        Enabled = true;
        PreDo();
    }

    public void PreDo()
    {
        if (Current.Length == 0 && !string.IsNullOrEmpty(DefaultName))
        {
            Current = DefaultName!;
            SetImage();
        }
    }

    public void SetCurrent(string? value)
    {
        value ??= string.Empty;
        if (!Enabled)
        {
            DefaultName = value;
            return;
        }
        if (string.Equals(value, Current, StringComparison.Ordinal)) return;
        if (Current.Length > 0 && (ShownArt is not null || Loading))
        {
            var service = Service;
            if (service is not null) _host.Release(service, Current, _answer);
            // The released picture must not stay up in the meantime.
            if (Shown.Length > 0) ShowPlaceholder();
        }
        Current = value;
        SetImage();
    }

    private void SetImage()
    {
        if (Current.Length == 0)
        {
            Show(null, string.Empty);
            Loading = false;
            return;
        }
        if (ShownArt is not null && string.Equals(Shown, Current, StringComparison.Ordinal)) return;
        var service = Service;
        if (service is null) return; // no game core yet: tried again at the next change
        if (LoadAsync)
        {
            Loading = true;
            ShowPlaceholder();
        }
        // The service is always asked for a synchronous load; the answer may come before this returns.
        _host.Load(service, Current, _answer);
    }

    private void OnAnswer(string name, T? art)
    {
        Loading = false;
        if (!_host.IsAlive) return;
        if (art is not null && string.Equals(name, Current, StringComparison.Ordinal))
        {
            Show(art, name);
            if (_host.AutoNativeSize) _host.SetNativeSize();
        }
        else
        {
            if (name.Length == 0 || string.Equals(name, Current, StringComparison.Ordinal))
            {
                // The current name cannot be served: the placeholder, not a picture already let go.
                Current = string.Empty;
                ShowPlaceholder();
            }
            if (art is not null && Service is { } service) _host.Release(service, name, _answer);
        }
        var finish = FinishCallback;
        FinishCallback = null;
        finish?.Invoke(art);
    }

    public void OnFinish(Action<T?>? callback)
    {
        if (Loading) FinishCallback = callback;
        else callback?.Invoke(ShownArt);
    }

    public void OnDestroy()
    {
        if (Current.Length > 0 && Service is { } service) _host.Release(service, Current, _answer);
        Current = string.Empty;
        Show(null, string.Empty);
    }

    private void ShowPlaceholder()
    {
        var service = Service;
        Show(service is null ? null : _host.Placeholder(service), string.Empty);
    }

    private void Show(T? art, string name)
    {
        ShownArt = art;
        Shown = art is null ? string.Empty : name;
        _host.Show(art);
    }
}
