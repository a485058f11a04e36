using Engine;
using Engine.UI;
using Framework.Kernel;
using Framework.ObjectPool;
using Framework.Resource;

namespace Framework.UI;

/// <summary>
/// The UI module: the groups named by the scene (bottom layer first, 3000 apart in depth), the shared "UI Pool" of form
/// instances and the instantiations in flight. An open makes sure an instance exists or is on its way and queues the
/// request in its group, which opens the form once the instance is in the pool.
/// <para>
/// It also owns the focus and the back input: the form on top of the topmost group whose top form takes input gets
/// the focus (its first focus, or where the focus was when it was covered), and a cancel that no widget uses closes
/// that form unless it declines. The groups named in the queue list show one form at a time.
/// </para>
/// </summary>
/// <remarks>
/// Instances are pooled, looked for, discarded and locked by asset name throughout, so a UI name that differs from
/// its asset name still reuses a pooled or loading instance. Every way an instance can fail to arrive ends the opens
/// that wait for it with an error line, instead of leaving them at the head of their group for ever: a failed
/// instantiation, a template without a form, a full pool, and an instantiation that fails before the open is queued.
/// </remarks>
public sealed class UIModule : FrameworkModule, IUIModule
{
    private const string UIPoolName = "UI Pool";
    private const int GroupDepthStep = 3000;

    private readonly Dictionary<string, UIGroup> m_UIGroupDic = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> m_LoadingUIDic = [];
    private InstantiateGameObjectCallbacks? m_InstantiateGameObjectCallbacks;
    private ObjectPool<UIObject>? m_UIObjectPool;
    private IResourceModule? m_ResourceModule;
    private bool m_IsRequesting;
    private bool m_SettledAtOnce;

    // Set by the scene document that holds the module.
    [SceneField] private Transform? m_UIRoot = null;
    [SceneField] private int m_UIObjectPoolCapacity = 16;
    [SceneField] private float m_UIObjectPoolExpireTime = 60;
    [SceneField] private string[] m_UIGroupList = [];
    [SceneField] private Camera? m_UICamera = null;
    [SceneField] private string[] m_QueueGroupList = [];

    private readonly Func<bool> m_Back;
    private UIGroup[] m_GroupsTopFirst = [];
    private UIFormBase? m_FocusOwner;

    public UIModule()
    {
        m_Back = InternalBack;
    }

    public int UIObjectPoolCapacity
    {
        get => m_UIObjectPool?.Capacity ?? m_UIObjectPoolCapacity;
        set
        {
            m_UIObjectPoolCapacity = value;
            if (m_UIObjectPool != null)
            {
                m_UIObjectPool.Capacity = value;
            }
        }
    }

    public float UIObjectPoolExpireTime
    {
        get => m_UIObjectPoolExpireTime;
        set
        {
            m_UIObjectPoolExpireTime = value;
            if (m_UIObjectPool != null)
            {
                m_UIObjectPool.ExpireTime = value;
            }
        }
    }

    public Camera? UICamera => m_UICamera;

    public Transform? UIRoot => m_UIRoot;

    public float ScreenSafeTopHeight { get; set; }


    /// <summary>Instantiations in flight: task id to asset name.</summary>
    internal IReadOnlyDictionary<int, string> LoadingUI => m_LoadingUIDic;

    internal ObjectPool<UIObject>? Pool => m_UIObjectPool;

    public override void Init()
    {
        if (m_UIRoot != null)
        {
            m_UIRoot.SceneObject.Layer = Layers.NameToLayer("UI");
        }

        m_InstantiateGameObjectCallbacks = new InstantiateGameObjectCallbacks(OnInstantiateUIBegin, OnInstantiateUISuccess, null, OnInstantiateUIFailed);
        m_ResourceModule = Game.GetModule<IResourceModule>();
        m_UIObjectPool = Game.GetModule<IObjectPoolModule>()?.CreateObjectPool<UIObject>(UIPoolName, m_UIObjectPoolCapacity, m_UIObjectPoolExpireTime) as ObjectPool<UIObject>;

        // Without either module (the kernel has said which is missing) there are no groups, so every open is refused.
        if (m_ResourceModule != null && m_UIObjectPool != null)
        {
            InternalCreateUIGroup();
        }

        UIInput.BackHandler = m_Back;
    }

    public override void Tick(float elapseTime, float realElapseTime)
    {
        foreach (var group in m_UIGroupDic.Values)
        {
            group.InternalUpdate(realElapseTime);
        }

        InternalUpdateFocus();
    }

    /// <summary>Stops the loads in flight and forgets the groups; open forms, the pool and the groups' objects stay.</summary>
    public override void Clear()
    {
        CancelAllProcessingUI();
        m_UIGroupDic.Clear();
        m_GroupsTopFirst = [];
        m_FocusOwner = null;
        m_LoadingUIDic.Clear();
        if (ReferenceEquals(UIInput.BackHandler, m_Back))
        {
            UIInput.BackHandler = null;
        }
    }

    /// <summary>The form that has the focus and takes the back input: the top form of the topmost group whose top form takes input.</summary>
    public UIFormBase? FocusOwner
    {
        get
        {
            foreach (var group in m_GroupsTopFirst)
            {
                if (group.TopForm is { TakesInput: true } form)
                {
                    return form;
                }
            }

            return null;
        }
    }

    public bool IsUIOpen(string uiName)
    {
        foreach (var group in m_UIGroupDic.Values)
        {
            if (group.IsHasUI(uiName))
            {
                return true;
            }
        }

        return false;
    }

    public void OpenUI(string uiName, string uiAssetName, string uiGroupName, object? userData = null) => OpenUI(uiName, uiAssetName, uiGroupName, 0, userData);

    public void OpenUI(string uiName, string uiAssetName, string uiGroupName, int priority, object? userData)
    {
        if (string.IsNullOrEmpty(uiName))
        {
            Log.Error("UIModule : UI name is invalid.");
            return;
        }

        if (string.IsNullOrEmpty(uiGroupName))
        {
            Log.Error("UIModule : UI group name is invalid.");
            return;
        }

        if (!m_UIGroupDic.TryGetValue(uiGroupName, out var group))
        {
            Log.Error("UIModule : UI group is not exist.");
            return;
        }

        if (!InternalRequestInstance(uiAssetName))
        {
            // Failed before the request could wait for it: no instance will come for this open.
            return;
        }

        group.InternalCreateUITask(uiName, uiAssetName, UITaskType.OpenUI, userData, priority);
    }

    public void CloseUI(string uiName)
    {
        if (string.IsNullOrEmpty(uiName))
        {
            Log.Error("UIModule : UI name is invalid.");
            return;
        }

        foreach (var group in m_UIGroupDic.Values)
        {
            group.InternalCreateUITask(uiName, null, UITaskType.CloseUI, null);
        }
    }

    public void CloseAllUI()
    {
        foreach (var group in m_UIGroupDic.Values)
        {
            group.CloseAllExcept(null);
        }
    }

    public void CloseAllUIExcept(string uiName)
    {
        if (string.IsNullOrEmpty(uiName))
        {
            Log.Error("UIModule : UI name is invalid.");
            return;
        }

        foreach (var group in m_UIGroupDic.Values)
        {
            group.CloseAllExcept(uiName);
        }
    }

    public void CloseAllUIExceptGroup(string groupName)
    {
        if (string.IsNullOrEmpty(groupName))
        {
            Log.Error("UIModule : UI group name is invalid.");
            return;
        }

        foreach (var group in m_UIGroupDic.Values)
        {
            if (!string.Equals(group.GroupName, groupName, StringComparison.Ordinal))
            {
                group.CloseAllExcept(null);
            }
        }
    }

    public void CloseGroupUI(string groupName)
    {
        if (string.IsNullOrEmpty(groupName))
        {
            Log.Error("UIModule : UI group name is invalid.");
            return;
        }

        if (m_UIGroupDic.TryGetValue(groupName, out var group))
        {
            group.CloseAllExcept(null);
        }
    }

    public void CancelAllProcessingUI()
    {
        foreach (var taskId in m_LoadingUIDic.Keys.ToArray())
        {
            m_ResourceModule?.ReleaseTask(taskId);
        }

        foreach (var group in m_UIGroupDic.Values)
        {
            group.ClearAllUITask();
        }

        m_LoadingUIDic.Clear();
    }

    public void LockUIObject(string uiAssetName)
    {
        if (string.IsNullOrEmpty(uiAssetName))
        {
            Log.Error("UIModule : UI name is invalid.");
            return;
        }

        m_UIObjectPool?.Lock(uiAssetName);
    }

    public void UnlockUIObject(string uiAssetName)
    {
        if (string.IsNullOrEmpty(uiAssetName))
        {
            Log.Error("UIModule : UI name is invalid.");
            return;
        }

        m_UIObjectPool?.Unlock(uiAssetName);
    }

    public void LockAllUIObject() => m_UIObjectPool?.LockAll();

    public void UnlockAllUIObject() => m_UIObjectPool?.UnlockAll();

    public IUIGroup? GetUIGroup(string groupName) => m_UIGroupDic.GetValueOrDefault(groupName ?? string.Empty);

    /// <summary>Every group, bottom layer first; for tools that show the whole interface.</summary>
    public IUIGroup[] GetAllUIGroups() => [.. m_UIGroupDic.Values];

    /// <summary>
    /// Every group and every open form (bottom layer first, each group's forms bottom to top) into lists the caller
    /// reuses, so diagnostics read them a few times a second without allocating.
    /// </summary>
    public void GetDiagnostics(List<UIGroupInfo> groups, List<OpenFormInfo> forms) => GetDiagnostics(groups, forms, null);

    /// <summary>The same, with the opens waiting in queue groups (each group's next first) when <paramref name="queued"/> is given.</summary>
    public void GetDiagnostics(List<UIGroupInfo> groups, List<OpenFormInfo> forms, List<QueuedFormInfo>? queued)
    {
        groups.Clear();
        forms.Clear();
        queued?.Clear();
        foreach (var group in m_UIGroupDic.Values)
        {
            groups.Add(new UIGroupInfo(group.GroupName, group.GroupDepth, group.GetAllUIFormCount(), group.WaitingTasks.Count, group.IsQueue, group.GetQueuedUICount()));
            group.AddFormInfos(forms);
            if (queued != null)
            {
                group.AddQueuedInfos(queued);
            }
        }
    }

    /// <summary>UI instances being loaded now.</summary>
    public int LoadingCount => m_LoadingUIDic.Count;

    /// <summary>Groups at depths 0, 3000, 6000, ... in list order; a repeated name is reported and skipped.</summary>
    private void InternalCreateUIGroup()
    {
        var depth = 0;
        foreach (var groupName in m_UIGroupList ?? [])
        {
            if (m_UIGroupDic.ContainsKey(groupName))
            {
                Log.Error("UIModule : UI group is already exist, group name : " + groupName + ".");
                continue;
            }

            var groupObject = new SceneObject(groupName, rect: true);
            groupObject.Transform.SetParent(m_UIRoot, worldPositionStays: true);
            var adapter = groupObject.AddOrGetComponent<UIGroupAdapter>();
            adapter.SetDepth(depth);
            var group = new UIGroup(m_UIObjectPool!, groupName, depth, groupObject.Transform, adapter, InternalRequestInstanceAgain)
            {
                IsQueue = Array.IndexOf(m_QueueGroupList ?? [], groupName) >= 0,
            };
            m_UIGroupDic.Add(groupName, group);
            depth += GroupDepthStep;
        }

        m_GroupsTopFirst = [.. m_UIGroupDic.Values.Reverse()];
    }

    /// <summary>
    /// The back input: the focus owner closes unless it declines; either way the input is used. False when no form
    /// takes input, so the game may give the cancel its own meaning (a pause).
    /// </summary>
    private bool InternalBack()
    {
        var form = FocusOwner;
        if (form == null)
        {
            return false;
        }

        if (form.OnBack() && form.UIName is { } uiName)
        {
            CloseUI(uiName);
        }

        return true;
    }

    /// <summary>
    /// When another form comes to own the focus: the one it leaves remembers where the focus was, the new one gets it
    /// back there, or at its first focus.
    /// </summary>
    private void InternalUpdateFocus()
    {
        var owner = FocusOwner;
        if (ReferenceEquals(owner, m_FocusOwner))
        {
            return;
        }

        var input = UIInput.Current;
        if (m_FocusOwner is { IsDestroyed: false, UIName: not null } previous && input?.FocusedObject is { } focused && IsWithin(focused, previous))
        {
            previous.LastFocus = focused;
        }

        m_FocusOwner = owner;
        if (owner == null || input == null)
        {
            return;
        }

        var target = owner.LastFocus is { IsDestroyed: false, ActiveInHierarchy: true } last ? last : owner.FirstFocus?.SceneObject;
        owner.LastFocus = null;
        input.FirstFocusedObject = owner.FirstFocus?.SceneObject;
        input.SetFocus(target);
    }

    private static bool IsWithin(SceneObject sceneObject, UIFormBase form)
    {
        for (var t = sceneObject.Transform; t != null; t = t.Parent)
        {
            if (ReferenceEquals(t, form.Transform))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Starts an instantiation of the asset unless the pool holds an instance of it or one is on its way; false when
    /// it failed or was refused before the call returned (an empty name, a key no catalog has, a cached template
    /// without a form or for a full pool), which it has already reported.
    /// </summary>
    private bool InternalRequestInstance(string uiAssetName)
    {
        if (m_UIObjectPool!.IsHasObject(uiAssetName) || m_LoadingUIDic.ContainsValue(uiAssetName))
        {
            return true;
        }

        m_IsRequesting = true;
        m_SettledAtOnce = false;
        try
        {
            m_ResourceModule!.InstantiateAsync(uiAssetName, m_InstantiateGameObjectCallbacks!, null);
        }
        finally
        {
            m_IsRequesting = false;
        }

        return !m_SettledAtOnce;
    }

    private void InternalRequestInstanceAgain(string uiAssetName) => InternalRequestInstance(uiAssetName);

    private void OnInstantiateUIBegin(string uiAssetName, int taskId) => m_LoadingUIDic.TryAdd(taskId, uiAssetName);

    private void OnInstantiateUISuccess(string uiName, int taskId, SceneObject uiGameObject, object? userData)
    {
        m_LoadingUIDic.Remove(taskId);
        if (uiGameObject.GetComponent<UIFormBase>() == null)
        {
            DiscardUITask(uiName);
            m_ResourceModule!.ReleaseAsset(uiGameObject);
            Log.Error("UIModule : Can not find UIForm.");
            return;
        }

        var pool = m_UIObjectPool!;
        if (pool.UsingCount + pool.UnusedCount >= pool.Capacity)
        {
            DiscardUITask(uiName);
            m_ResourceModule!.ReleaseAsset(uiGameObject);
            Log.Error("UIModule : UI pool is full, can not open UI. Asset name: " + uiName + ".");
            return;
        }

        // Out of sight until its group spawns it, so a form that is not open yet never draws at the scene's root.
        uiGameObject.SetActive(false);
        pool.Register(UIObject.Create(uiName, uiGameObject), false, uiName);
    }

    private void OnInstantiateUIFailed(string uiName, int taskId, string errorMessage, object? userData)
    {
        DiscardUITask(uiName);
        m_LoadingUIDic.Remove(taskId);
        Log.Error("UIModule : Load ui asset failed. Asset name: " + uiName + ", error message :" + errorMessage + ".");
    }

    private void DiscardUITask(string uiAssetName)
    {
        // An instance that failed or was refused before the request returned: its open is not queued at all.
        m_SettledAtOnce |= m_IsRequesting;
        foreach (var group in m_UIGroupDic.Values)
        {
            group.DiscardUITask(uiAssetName);
        }
    }
}
