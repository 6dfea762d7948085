namespace Duvenor.Runtime.Presentation;

/// <summary>A plain part of a model entity: cleared on every return to the pool, disposed with the entity.</summary>
public abstract class ModelEntityComponentBase
{
    protected ModelEntityComponentBase(ModelEntityBase context) => Context = context;

    public ModelEntityBase Context { get; }
    protected bool _isDispose;
    public bool IsDisposed => _isDispose;

    public virtual void Clear() { }

    public void Dispose()
    {
        if (_isDispose) return;
        Clear();
        _isDispose = true;
    }
}
