namespace Plat.Packages;

/// <summary>An operation that yields a value when it succeeds.</summary>
public class Operation<T> : Operation
{
    internal Operation()
    {
    }

    /// <summary>The value of a succeeded operation; default otherwise.</summary>
    public T? Result { get; private set; }

    internal void Succeed(T result)
    {
        if (IsDone)
            return;
        Result = result;
        Succeed();
    }
}
