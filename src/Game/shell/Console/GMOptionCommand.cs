namespace Duvenor.Runtime.Shell;

/// <summary>One console command: the script it runs, where it is listed and its parameters in order.</summary>
public sealed class GMOptionCommand
{
    public enum EType
    {
        Number = 0,
        Bool = 1,
        String = 2,
    }

    public sealed class Property
    {
        public string displayName = string.Empty;
        public EType eType;
        /// <summary>The start value of a number; above 0 means true for a bool; not used for a string.</summary>
        public int defaultVal;
    }

    /// <summary>The script text the command runs (an expression naming the function that gets the values).</summary>
    public string methodName = string.Empty;
    public string displayName = string.Empty;
    public string group = string.Empty;
    public string category = string.Empty;
    public List<Property> progertys = new();
}
