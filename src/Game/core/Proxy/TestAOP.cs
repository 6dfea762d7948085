using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Core;

/// <summary>Shows the proxy at work: a direct call, a call through the logging handler, a direct call.</summary>
public class TestAOP : Component
{
    public class MyAOP
    {
        public int mA;

        public void SetA(int a)
        {
            mA = a;
            Log.Error("a = {0}", mA);
        }
    }

    /// <summary>The value the proxied call passes.</summary>
    public const int ProxiedValue = 7;

    protected override void OnStart()
    {
        var aop = new MyAOP();
        aop.SetA(5);
        InvocationProxy.Instance.SetProxy(new LogInvocationHandler(), aop, "SetA", new object?[] { ProxiedValue });
        InvocationProxy.Instance.Invoke();
        aop.SetA(6);
    }
}
