namespace Framework.Kernel;

/// <summary>A record that the reference pool recycles.</summary>
public interface IReference
{
    /// <summary>Resets every field to its empty value; the pool calls it on release, never on acquire.</summary>
    void Clear();
}
