using System.Reflection;
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Core;

/// <summary>Calls a public method of an object by name through a handler.</summary>
public sealed class InvocationProxy : TSingleton<InvocationProxy>
{
    private IInvocationHandler? _invocationHandler;
    private object? _target;
    private string? _method;
    private object?[]? _args;

    public void SetProxy(IInvocationHandler invocationHandler, object target, string method, object?[]? args)
    {
        _invocationHandler = invocationHandler;
        _target = target;
        _method = method;
        _args = args;
    }

    public void SetInvocationHandler(IInvocationHandler invocationHandler) => _invocationHandler = invocationHandler;

    public void SetTarget(object target) => _target = target;

    public void SetMethod(string method) => _method = method;

    public void SetArgs(object?[]? args) => _args = args;

    /// <summary>
    /// The handler's answer for the named method. A name that matches no method or several (overloads), or a
    /// call the method refuses (wrong arguments), is logged and answers null.
    /// </summary>
    public object? Invoke()
    {
        if (_invocationHandler is null || _target is null || string.IsNullOrEmpty(_method))
        {
            Log.Error("InvocationProxy: handler, target or method not set");
            return null;
        }
        MethodInfo? method;
        try { method = _target.GetType().GetMethod(_method); }
        catch (AmbiguousMatchException)
        {
            Log.Error("InvocationProxy: {0} has several methods named {1}", _target.GetType().Name, _method);
            return null;
        }
        if (method is null)
        {
            Log.Error("InvocationProxy: {0} has no public method {1}", _target.GetType().Name, _method);
            return null;
        }
        try
        {
            return _invocationHandler.Invoke(_target, method, _args);
        }
        catch (Exception e) when (e is TargetParameterCountException or ArgumentException or TargetInvocationException)
        {
            Log.Error("InvocationProxy: {0}.{1} failed: {2}", _target.GetType().Name, _method, (e.InnerException ?? e).Message);
            return null;
        }
    }
}
