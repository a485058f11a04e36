using Framework.Kernel;

namespace Framework.Event;

/// <summary>
/// Base of every event record. Each concrete record offers a class-level Create that takes an instance from the
/// reference pool and fills it, and a Clear that empties every field; the firer never touches a record after Fire.
/// </summary>
public abstract class GameEventArgs : IReference
{
    public abstract void Clear();
}
