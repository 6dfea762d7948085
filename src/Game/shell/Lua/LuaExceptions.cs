namespace Duvenor.Runtime.Shell;

/// <summary>
/// Thrown by C# code that Lua called, to raise a Lua error whose message is exactly <see cref="Exception.Message"/>
/// (other exception types reach Lua as "TypeName: message").
/// </summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
    public LuaException(string message, Exception? inner) : base(message, inner) { }
}

/// <summary>A bad argument from Lua; the dispatcher adds the function name like luaL_argerror does.</summary>
public sealed class LuaArgumentException : LuaException
{
    public int Argument { get; }
    public string Detail { get; }

    public LuaArgumentException(int argument, string detail) : base($"bad argument #{argument} ({detail})")
    {
        Argument = argument;
        Detail = detail;
    }
}

/// <summary>A Lua error that reached the host: a failed chunk, a failed call of a script function.</summary>
public sealed class LuaScriptException : Exception
{
    /// <summary>The error value as text, with the chunk name and line Lua put in front of it.</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua stack traceback at the point of the error ("stack traceback:" and its lines), or empty.</summary>
    public string LuaTraceback { get; }

    public LuaScriptException(string luaMessage, string traceback, Exception? inner = null)
        : base(traceback.Length == 0 ? luaMessage : luaMessage + "\n" + traceback, inner)
    {
        LuaMessage = luaMessage;
        LuaTraceback = traceback;
    }
}

/// <summary>
/// An error value that a script function called from C# raised (a table, a userdata, any value); the C# function
/// throws it on, and the script that called the C# function gets the same value back, not a text of it.
/// </summary>
public sealed class LuaRaisedValueException : LuaException
{
    /// <summary>Registry reference of the value; taken (and released) when the value is raised again.</summary>
    internal int ValueRef { get; set; }

    internal LuaRaisedValueException(string text, int valueRef) : base(text) => ValueRef = valueRef;
}
