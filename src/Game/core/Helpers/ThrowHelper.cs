using Engine;

namespace Duvenor.Runtime.Core;

public enum ExceptionArgument
{
    index = 0,
    count = 1,
    capacity = 2,
    match = 3,
    collection = 4,
    startIndex = 5,
    value = 6,
    obj = 7,
    array = 8,
    node = 9,
}

public enum ExceptionResource
{
    Argument_InvalidOffLen = 0,
    ArgumentOutOfRange_NeedNonNegNum = 1,
    ArgumentOutOfRange_Index = 2,
    ArgumentOutOfRange_Count = 3,
    ArgumentOutOfRange_SmallCapacity = 4,
    ArgumentOutOfRange_ListInsert = 5,
    InvalidOperation_EnumOpCantHappen = 6,
    ExternalLinkedListNode = 7,
    LinkedListNodeIsAttached = 8,
    LinkedListEmpty = 9,
}

/// <summary>
/// Reporter of failed checks in the framework containers. It writes one "~~~~" error line to the engine log
/// and returns: the containers carry on and answer something harmless instead of throwing into the frame.
/// </summary>
public static class ThrowHelper
{
    public static void ThrowArgumentOutOfRangeException() =>
        EngineLog.Error("~~~~ThrowArgumentOutOfRangeException");

    public static void ThrowArgumentOutOfRangeException(ExceptionArgument argument, ExceptionResource resource) =>
        EngineLog.Error("~~~~ThrowArgumentOutOfRangeException:" + argument.ToString() + "," + resource.ToString());

    public static void ThrowArgumentException(ExceptionResource resource) =>
        EngineLog.Error("~~~~ThrowArgumentException:" + resource.ToString());

    public static void ThrowArgumentNullException(ExceptionArgument argument) =>
        EngineLog.Error("~~~~ThrowArgumentNullException:" + argument.ToString());

    public static void ThrowInvalidOperationException(ExceptionResource resource) =>
        EngineLog.Error("~~~~ThrowInvalidOperationException:" + resource.ToString());
}
