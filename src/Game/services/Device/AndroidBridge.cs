namespace Duvenor.Runtime.Services;

/// <summary>A Java object reached through the Android bridge.</summary>
public interface IJavaObject
{
    /// <summary>Calls an instance method; <paramref name="signature"/> is the Java signature when it must be named.</summary>
    object? Call(string method, string? signature, params object?[] args);
}

/// <summary>A Java class reached through the Android bridge.</summary>
public interface IJavaClass
{
    object? GetStatic(string field);

    object? CallStatic(string method, string? signature, params object?[] args);
}

/// <summary>
/// The way into the game's Java side. A class that does not exist answers null; a failure inside Java is
/// raised as an exception.
/// </summary>
public interface IAndroidBridge
{
    IJavaClass? FindClass(string className);

    /// <summary>A new object through the constructor of that signature, or null when the class does not exist.</summary>
    IJavaObject? NewObject(string className, string signature, params object?[] args);

    /// <summary>A Java array of the element class holding the objects, or null when the class does not exist.</summary>
    object? NewArray(string elementClassName, IJavaObject[] elements);

    /// <summary>Runs the action on the Java user-interface thread of the activity.</summary>
    void RunOnUiThread(IJavaObject activity, Action action);
}

/// <summary>The desktop has no Java: every class is absent, so everything that needs one does nothing.</summary>
public sealed class DesktopAndroidBridge : IAndroidBridge
{
    public IJavaClass? FindClass(string className) => null;

    public IJavaObject? NewObject(string className, string signature, params object?[] args) => null;

    public object? NewArray(string elementClassName, IJavaObject[] elements) => null;

    public void RunOnUiThread(IJavaObject activity, Action action) { }
}
