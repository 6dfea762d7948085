namespace Duvenor.Runtime.Core;

/// <summary>
/// Base of the plain singletons. The instance is made and initialised on first access to <see cref="Instance"/>
/// and registered with <see cref="SingletonManager"/>, which destroys it on the return to login.
/// Subclasses set up in <see cref="OnInit"/> and release in <see cref="OnDispose"/>.
/// </summary>
public abstract class TSingleton<T> : ISingleton where T : TSingleton<T>, new()
{
    private static T? _instance;
    private static bool isInit;

    private bool _destoryed;

    public static T Instance
    {
        get
        {
            _instance ??= new T();
            var instance = _instance;
            if (!isInit)
            {
                // Set first, so an access from inside OnInit answers this object without initialising it again.
                isInit = true;
                instance.Init();
            }
            return instance;
        }
    }

    /// <summary>Registers with the singleton registry and runs <see cref="OnInit"/>; <see cref="Instance"/> guards it.</summary>
    public void Init()
    {
        SingletonManager.Instance.AddSingleton(this);
        OnInit();
    }

    public void Dispose()
    {
        if (isInit) OnDispose();
        isInit = false;
    }

    /// <summary>Runs at most once per object: releases it and drops the static instance.</summary>
    /// <remarks>
    /// There is deliberately no finaliser calling this: it would run on the finaliser thread, and since the
    /// init flag and the static slot belong to the class, a stale object collected late would tear down the
    /// live instance that replaced it.
    /// </remarks>
    public void Destroy()
    {
        if (_destoryed) return;
        Dispose();
        isInit = false;
        _destoryed = true;
        _instance = null;
    }

    protected virtual void OnInit() { }

    protected virtual void OnDispose() { }
}
