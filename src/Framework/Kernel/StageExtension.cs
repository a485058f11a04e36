using Engine;

namespace Framework.Kernel;

public static class StageExtension
{
    /// <summary>The object's live component of type T, or a new one added to it.</summary>
    public static T AddOrGetComponent<T>(this SceneObject sceneObject) where T : Component, new() =>
        sceneObject.GetComponent<T>() ?? sceneObject.AddComponent<T>();
}
