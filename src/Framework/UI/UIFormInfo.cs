/*
 * Ties an open form to its pooled instance and keeps the pause state and depth its group last
 * applied, so a refresh calls the form's hooks only on a change. The group creates the record
 * while opening the form and releases it on close, after recycling the instance.
 */
using Framework.Kernel;

namespace Framework.UI;

/// <summary>A group's record of one open form; taken from and returned to the reference pool.</summary>
public sealed class UIFormInfo : IReference
{
    private UIFormBase? m_UIFormBase;
    private UIObject? m_UIObject;
    private string? m_UIAssetName;
    private bool m_IsPause;
    private int m_Depth;

    public UIFormBase UIFormBase => m_UIFormBase!;

    public UIObject? UIObject
    {
        get => m_UIObject;
        set => m_UIObject = value;
    }

    /// <summary>The form's own UI name.</summary>
    public string? UIName
    {
        get => m_UIFormBase?.UIName;
        // The name lives on the form, so after Clear reading gives null and writing throws.
        set => m_UIFormBase!.UIName = value;
    }

    public string? AssetName
    {
        get => m_UIAssetName;
        set => m_UIAssetName = value;
    }

    public bool IsPause
    {
        get => m_IsPause;
        set => m_IsPause = value;
    }

    public int Depth
    {
        get => m_Depth;
        set => m_Depth = value;
    }

    public static UIFormInfo Create(UIFormBase uiFormBase, UIObject uiObject, string uiName, string assetName)
    {
        var info = Game.GetModule<IReferencePoolModule>()!.Acquire<UIFormInfo>();
        info.m_UIFormBase = uiFormBase;
        info.m_UIObject = uiObject;
        uiFormBase.UIName = uiName;
        info.m_UIAssetName = assetName;
        info.m_IsPause = false;
        // Stacked forms get 100 or more, so 0 makes the next refresh call ChangeDepth.
        info.m_Depth = 0;
        return info;
    }

    public void Clear()
    {
        if (m_UIFormBase != null)
        {
            // Without a name, a closed form's CloseSelf does nothing.
            m_UIFormBase.UIName = null;
        }

        m_UIFormBase = null;
        m_UIObject = null;
        m_UIAssetName = null;
        m_IsPause = false;
        m_Depth = 0;
    }
}
