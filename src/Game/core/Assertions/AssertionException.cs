namespace Duvenor.Runtime.Core.Assertions;

/// <summary>A failed check for code that wants to throw one; the checks themselves only log.</summary>
public class AssertionException : Exception
{
    private readonly string? m_UserMessage;

    public AssertionException(string message, string? userMessage) : base(message) => m_UserMessage = userMessage;

    public override string Message => "【Duvenor Assert】 " + m_UserMessage + "\n" + base.Message;
}
