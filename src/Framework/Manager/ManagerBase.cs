namespace Framework.Manager;

/// <summary>Base of the game's long-lived services ticked with the framework.</summary>
public abstract class ManagerBase
{
    public abstract void Init();

    public abstract void Reset();

    /// <param name="elapseTime">Scaled frame time in seconds.</param>
    /// <param name="realElapseTime">Unscaled frame time in seconds.</param>
    public abstract void Tick(float elapseTime, float realElapseTime);

    public abstract void Clear();
}
