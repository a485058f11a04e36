/*
 * Keeps managers by exact class; in ManagerModule, registering one twice returns the first.
 */
namespace Framework.Manager;

public interface IManagerModule
{
    T RegisterManager<T>() where T : ManagerBase, new();

    T? GetManager<T>() where T : ManagerBase;

    void ResetManager();
}
