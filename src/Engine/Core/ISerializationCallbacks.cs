namespace Engine;

/// <summary>
/// Lets an object keep a form the engine can store (plain fields and arrays) beside a run-time form it cannot
/// (a hash table, say). The engine calls <see cref="OnBeforeSerialize"/> before it copies or stores the object
/// and <see cref="OnAfterDeserialize"/> once it has filled the stored form: after a template is loaded (all its
/// fields and references set) and on each copy made by instantiation. Components and objects held in a
/// component's fields take part.
/// </summary>
public interface ISerializationCallbacks
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
