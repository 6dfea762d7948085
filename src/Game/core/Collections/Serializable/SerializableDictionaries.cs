using System.Numerics;
using Engine;

namespace Duvenor.Runtime.Core;

// The concrete tables only name their types. Colours are the engine's four floats (r, g, b, a).

public class StringStringDictionary : SerializableDictionary<string, string> { }

public class StringObjectDictionary : SerializableDictionary<string, EngineObject> { }

public class ObjectColorDictionary : SerializableDictionary<EngineObject, Vector4> { }

public class ColorArrayStorage : SerializableDictionary.Storage<Vector4[]> { }

public class StringColorArrayDictionary : SerializableDictionary<string, Vector4[], ColorArrayStorage> { }

public class Vector2Dictionary : SerializableDictionary<short, Vector2> { }
