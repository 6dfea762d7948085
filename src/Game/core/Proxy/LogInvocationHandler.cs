using System.Reflection;
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Core;

/// <summary>Logs a line before and after the call it makes.</summary>
public sealed class LogInvocationHandler : IInvocationHandler
{
    public void PreProcess() => Log.Debug("Pre Process");

    public object? Invoke(object proxy, MethodInfo method, object?[]? args)
    {
        PreProcess();
        var result = method.Invoke(proxy, args);
        PostProcess();
        return result;
    }

    public void PostProcess() => Log.Debug("Post Process");
}
