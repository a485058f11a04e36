using Framework.Kernel;

namespace Framework.ObjectPool;

/// <summary>
/// Base of every pooled object. After the pool releases it, the object itself goes back to the reference pool, so
/// derived types reset their own fields in <see cref="Clear"/> too.
/// </summary>
public abstract class ObjectBase : IReference
{
    /// <summary>A name the creator gives the object; the pool matches by the name given at registration instead.</summary>
    public string? Name { get; set; }

    /// <summary>A locked object is never released.</summary>
    public bool IsLock { get; set; }

    public virtual void Clear()
    {
        Name = null;
        IsLock = false;
    }

    public virtual void OnSpawn()
    {
    }

    public virtual void OnRecycle()
    {
    }

    /// <summary>The pool lets go of the object for good: free what it holds here.</summary>
    public virtual void OnRelease()
    {
    }
}
