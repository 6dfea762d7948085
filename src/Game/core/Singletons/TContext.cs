namespace Duvenor.Runtime.Core;

/// <summary>Target told when a context slot changes.</summary>
public interface IContext<T>
{
    void SetContext(T context);
    void RemoveContext(T context);
}

/// <summary>A slot holding the current context; the target hears the old one removed and the new one set.</summary>
public sealed class TContext<T> where T : class
{
    private readonly IContext<T>? iContext;
    private readonly bool filterSameVal;
    private T? mContext;

    public TContext(IContext<T>? iContext, bool filter)
    {
        this.iContext = iContext;
        filterSameVal = filter;
    }

    public T? Context
    {
        get => mContext;
        set
        {
            if (filterSameVal && ReferenceEquals(value, mContext)) return;
            if (mContext is not null && iContext is not null) iContext.RemoveContext(mContext);
            mContext = value;
            if (value is not null && iContext is not null) iContext.SetContext(value);
        }
    }
}
