using Engine;

namespace Framework.Kernel;

/// <summary>Creates helper components from a type name set in scene data, or from a component the scene supplies.</summary>
public static class Helper
{
    public static T? CreateHelper<T>(string? helperTypeName, T? customHelper) where T : Component =>
        CreateHelper(helperTypeName, customHelper, 0);

    /// <summary>
    /// With a type name, a new unnamed root object carrying a component of that type; without one, the custom helper
    /// itself (index 0, helper in a loaded scene) or a clone of it (a template, or index 1 and up). Naming, parenting
    /// and scaling are the caller's.
    /// </summary>
    public static T? CreateHelper<T>(string? helperTypeName, T? customHelper, int index) where T : Component
    {
        if (string.IsNullOrEmpty(helperTypeName))
        {
            if (customHelper == null || customHelper.IsDestroyed)
            {
                Log.Warning("You must set custom helper with '" + typeof(T).FullName + "' type first.");
                return null;
            }

            if (!string.IsNullOrEmpty(customHelper.SceneObject.Scene?.Name) && index <= 0)
            {
                return customHelper;
            }

            return SceneObject.Instantiate(customHelper);
        }

        var helperType = Utility.Assembly.GetType(helperTypeName);
        if (helperType == null)
        {
            Log.Warning("Can not find helper type '" + helperTypeName + "'.");
            return null;
        }

        if (!typeof(T).IsAssignableFrom(helperType))
        {
            Log.Warning("Type '" + typeof(T).FullName + "' is not assignable from '" + helperType.FullName + "'.");
            return null;
        }

        return (T)new SceneObject().AddComponent(helperType);
    }
}
