using Engine;
using Framework.Kernel;
using Framework.ObjectPool;
using Framework.Resource;

namespace Framework.UI;

/// <summary>A pooled instance of a form template, registered in the "UI Pool" under its asset name.</summary>
public sealed class UIObject : ObjectBase
{
    public SceneObject? UIGameObject { get; private set; }

    public static UIObject Create(string uiName, SceneObject uiGameObject)
    {
        var uiObject = Game.GetModule<IReferencePoolModule>()!.Acquire<UIObject>();
        uiObject.Name = uiName;
        uiObject.UIGameObject = uiGameObject;
        return uiObject;
    }

    /// <summary>The pool lets go of the instance for good: the form's dispose hooks, then its content goes back.</summary>
    public override void OnRelease()
    {
        var instance = UIGameObject;
        if (instance is { IsDestroyed: false } && instance.GetComponent<UIFormBase>() is { } form)
        {
            form.OnDispose();
        }

        if (instance != null)
        {
            Game.GetModule<IResourceModule>()?.ReleaseAsset(instance);
        }
    }

    public override void Clear()
    {
        base.Clear();
        UIGameObject = null;
    }
}
