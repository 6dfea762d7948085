using System.Reflection;

namespace Duvenor.Runtime.Core;

/// <summary>Calls a method for the proxy and may act before and after the call.</summary>
public interface IInvocationHandler
{
    void PreProcess();
    object? Invoke(object proxy, MethodInfo method, object?[]? args);
    void PostProcess();
}
