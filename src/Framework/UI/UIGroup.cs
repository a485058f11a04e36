using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.ObjectPool;

namespace Framework.UI;

/// <summary>
/// One layer of forms: a stack of open forms (bottom first) and a first-in first-out queue of open and close requests,
/// carried out one at a time. A request at the head that cannot finish yet (its instance is still loading) holds back
/// every request behind it. After each finished request the stack is refreshed: the top form is resumed, the others
/// are paused, and every form gets its depth (100 per place, counted from the bottom). A queue group shows one form
/// at a time: an open that reaches the head while a form is shown is parked, by priority then in arrival order, and
/// goes back to the head of the queue when the group has nothing shown.
/// </summary>
/// <remarks>
/// Requests that hooks and event handlers make while the queue is being worked on, or while the forms are being
/// updated, join the queue and are carried out by the pass already running (right after the update walk), never by a
/// nested pass: no head is handled twice and no hook sees the stack change under it.
/// </remarks>
internal sealed class UIGroup : IUIGroup
{
    private const int DepthStep = 100;

    private readonly ObjectPool<UIObject> m_UIObjectPool;
    private readonly IEventModule? m_EventModule;
    private readonly IReferencePoolModule? m_ReferencePoolModule;
    private readonly LinkedList<UIFormInfo> m_UIFormInfoLinked = new();
    private readonly Queue<UITask> m_WaitingUITaskQueue = new();
    private readonly Transform m_GroupRoot;
    private readonly UIGroupAdapter m_UIGroupAdapter;
    private readonly string m_GroupName;
    private int m_GroupDepth;

    // Asks the UI module for a new instance of an asset after a pooled one turned out to be dead.
    private readonly Action<string> m_RequestInstance;

    // List nodes of closed forms, reused so that opening and closing a pooled form allocates nothing.
    private readonly Stack<LinkedListNode<UIFormInfo>> m_FreeNodes = new();

    // Opens of a queue group waiting for the shown form to close, the next first.
    private readonly List<UITask> m_QueuedTasks = [];
    private readonly List<UITask> m_Requeue = [];
    private UITask? m_Requeued;
    private bool m_IsQueue;
    private bool m_IsBusy;
    private UITask? m_HandlingTask;

    public UIGroup(ObjectPool<UIObject> uiObjectPool, string groupName, int groupDepth, Transform groupRoot, UIGroupAdapter uiGroupAdapter, Action<string> requestInstance)
    {
        m_UIObjectPool = uiObjectPool;
        m_EventModule = Game.GetModule<IEventModule>();
        m_ReferencePoolModule = Game.GetModule<IReferencePoolModule>();
        m_GroupName = groupName;
        m_GroupDepth = groupDepth;
        m_GroupRoot = groupRoot;
        m_UIGroupAdapter = uiGroupAdapter;
        m_RequestInstance = requestInstance;
    }

    public string GroupName => m_GroupName;

    public Transform GroupRoot => m_GroupRoot;

    public int GroupDepth
    {
        get => m_GroupDepth;
        set
        {
            if (m_GroupDepth == value)
            {
                return;
            }

            m_GroupDepth = value;
            m_UIGroupAdapter.SetDepth(value);
        }
    }

    /// <summary>Requests waiting, the head first; for tests and diagnostics.</summary>
    internal IReadOnlyCollection<UITask> WaitingTasks => m_WaitingUITaskQueue;

    /// <summary>Opens of a queue group waiting for the shown form to close, the next first.</summary>
    internal IReadOnlyList<UITask> QueuedTasks => m_QueuedTasks;

    /// <summary>A group that stops being a queue opens what waited in it, in its order, ahead of the later requests.</summary>
    public bool IsQueue
    {
        get => m_IsQueue;
        set
        {
            m_IsQueue = value;
            if (!value && m_QueuedTasks.Count > 0)
            {
                InternalTryProcessTask();
            }
        }
    }

    public int GetQueuedUICount() => m_QueuedTasks.Count;

    /// <summary>The top form, null when none is open.</summary>
    internal UIFormBase? TopForm => m_UIFormInfoLinked.Last?.Value.UIFormBase;

    public bool IsHasUI(string uiName) => GetUINode(uiName) != null;

    public UIFormBase? GetUIForm(string uiName) => GetUINode(uiName)?.Value.UIFormBase;

    public UIFormBase[] GetAllUIForm()
    {
        var forms = new UIFormBase[m_UIFormInfoLinked.Count];
        var i = 0;
        for (var node = m_UIFormInfoLinked.First; node != null; node = node.Next)
        {
            forms[i++] = node.Value.UIFormBase;
        }

        return forms;
    }

    public int GetAllUIFormCount() => m_UIFormInfoLinked.Count;

    /// <summary>The opens waiting in a queue group, the next first, added to a list the caller reuses.</summary>
    internal void AddQueuedInfos(List<QueuedFormInfo> results)
    {
        foreach (var task in m_QueuedTasks)
        {
            results.Add(new QueuedFormInfo(m_GroupName, task.UIName ?? "", task.UIAssetName ?? "", task.Priority));
        }
    }

    /// <summary>The open forms, bottom to top, added to a list the caller reuses.</summary>
    internal void AddFormInfos(List<OpenFormInfo> results)
    {
        for (var node = m_UIFormInfoLinked.First; node != null; node = node.Next)
        {
            var info = node.Value;
            results.Add(new OpenFormInfo(m_GroupName, info.UIName ?? "", info.AssetName ?? "", info.Depth, info.IsPause));
        }
    }

    /// <summary>The node of the open form with that UI name, searched from the bottom.</summary>
    public LinkedListNode<UIFormInfo>? GetUINode(string? uiName)
    {
        for (var node = m_UIFormInfoLinked.First; node != null; node = node.Next)
        {
            if (string.Equals(node.Value.UIName, uiName, StringComparison.Ordinal))
            {
                return node;
            }
        }

        return null;
    }

    public void InternalCreateUITask(string uiName, string? uiAssetName, UITaskType uiTaskType, object? userData, int priority = 0)
    {
        var task = UITask.Create(uiName, uiAssetName, uiTaskType, userData);
        task.Priority = priority;
        m_WaitingUITaskQueue.Enqueue(task);
        InternalTryProcessTask();
    }

    /// <summary>Works on the queue, then updates every open form (paused ones too) with the unscaled frame time.</summary>
    public void InternalUpdate(float realElapseTime)
    {
        InternalTryProcessTask();
        if (m_IsBusy)
        {
            return;
        }

        m_IsBusy = true;
        try
        {
            for (var node = m_UIFormInfoLinked.First; node != null; node = node.Next)
            {
                node.Value.UIFormBase.OnUpdate(realElapseTime);
            }
        }
        finally
        {
            m_IsBusy = false;
        }

        InternalTryProcessTask();
    }

    /// <summary>Drops every pending request, then closes every open form whose UI name differs (null closes all), top first.</summary>
    public void CloseAllExcept(string? uiName)
    {
        ClearAllUITask();
        var node = m_UIFormInfoLinked.Last;
        while (node != null)
        {
            var lower = node.Previous;
            var name = node.Value.UIName;
            if (!string.Equals(name, uiName, StringComparison.Ordinal) && name != null)
            {
                InternalCreateUITask(name, null, UITaskType.CloseUI, null);
            }

            node = lower;
        }
    }

    /// <summary>Returns every queued request to the reference pool; opens that wait vanish without an event.</summary>
    public void ClearAllUITask()
    {
        foreach (var queued in m_QueuedTasks)
        {
            Release(queued);
        }

        m_QueuedTasks.Clear();
        m_Requeued = null;
        while (m_WaitingUITaskQueue.Count > 0)
        {
            var task = m_WaitingUITaskQueue.Dequeue();

            // The request being carried out goes back when its step ends.
            if (!ReferenceEquals(task, m_HandlingTask))
            {
                Release(task);
            }
        }
    }

    /// <summary>Marks the pending opens of an asset done: they leave the queue at the head without effect.</summary>
    public void DiscardUITask(string uiAssetName)
    {
        foreach (var task in m_WaitingUITaskQueue)
        {
            if (task.UITaskType == UITaskType.OpenUI && string.Equals(task.UIAssetName, uiAssetName, StringComparison.Ordinal))
            {
                task.UITaskType = UITaskType.Complete;
            }
        }

        for (var i = m_QueuedTasks.Count - 1; i >= 0; i--)
        {
            if (string.Equals(m_QueuedTasks[i].UIAssetName, uiAssetName, StringComparison.Ordinal))
            {
                Release(m_QueuedTasks[i]);
                m_QueuedTasks.RemoveAt(i);
            }
        }
    }

    private void InternalTryProcessTask()
    {
        if (m_IsBusy)
        {
            return;
        }

        m_IsBusy = true;
        try
        {
            while (RequeueWaitingOpen() || m_WaitingUITaskQueue.Count > 0)
            {
                var task = m_WaitingUITaskQueue.Peek();
                m_HandlingTask = task;
                try
                {
                    if (task.UITaskType == UITaskType.CloseUI)
                    {
                        TryCloseUI(task);
                    }
                    else if (task.UITaskType == UITaskType.OpenUI)
                    {
                        TryOpenUI(task);
                    }
                }
                finally
                {
                    m_HandlingTask = null;
                }

                var stillQueued = m_WaitingUITaskQueue.Count > 0 && ReferenceEquals(m_WaitingUITaskQueue.Peek(), task);
                if (stillQueued && task.UITaskType != UITaskType.Complete && task.UITaskType != UITaskType.None)
                {
                    return;
                }

                Refresh();
                if (stillQueued)
                {
                    m_WaitingUITaskQueue.Dequeue();
                }

                if (ReferenceEquals(task, m_Requeued))
                {
                    m_Requeued = null;
                }

                Release(task);
            }
        }
        finally
        {
            m_IsBusy = false;
        }
    }

    private void TryOpenUI(UITask task)
    {
        if (m_IsQueue && m_UIFormInfoLinked.Count > 0)
        {
            Park(task);
            return;
        }

        var uiName = task.UIName!;
        var userData = task.UserData;
        var node = GetUINode(uiName);
        if (node != null)
        {
            var reopened = node.Value.UIFormBase;
            reopened.OnOpen(userData);
            m_UIFormInfoLinked.Remove(node);
            m_UIFormInfoLinked.AddLast(node);
            reopened.Transform.SetAsLastSibling();
            task.UITaskType = UITaskType.Complete;
            Fire(OpenUISuccessEventArgs.Create(reopened));
            return;
        }

        var assetName = task.UIAssetName ?? string.Empty;
        var uiObject = m_UIObjectPool.Spawn(assetName);
        if (uiObject == null)
        {
            return;
        }

        var instance = uiObject.UIGameObject;
        var form = instance is { IsDestroyed: false } ? instance.GetComponent<UIFormBase>() : null;
        if (form == null)
        {
            // Destroyed elsewhere while pooled: let the dead instance go and wait for a new one.
            m_UIObjectPool.ReleaseObject(uiObject);
            m_RequestInstance(assetName);
            return;
        }

        instance!.Transform.SetParent(m_GroupRoot, worldPositionStays: true);
        instance.Transform.SetAsLastSibling();
        instance.SetActive(true);
        var info = UIFormInfo.Create(form, uiObject, uiName, assetName);
        if (!form.IsAlreadyInit)
        {
            form.OnInit(userData);
        }

        form.OnOpen(userData);
        m_UIFormInfoLinked.AddLast(NodeFor(info));
        task.UITaskType = UITaskType.Complete;
        Fire(OpenUISuccessEventArgs.Create(form));
    }

    private void TryCloseUI(UITask task)
    {
        var uiName = task.UIName!;
        var node = GetUINode(uiName);
        task.UITaskType = UITaskType.Complete;
        if (node == null)
        {
            return;
        }

        var info = node.Value;
        var form = info.UIFormBase;
        form.OnClose();
        form.SceneObject.SetActive(false);
        Fire(CloseUIEventArgs.Create(uiName));
        m_UIObjectPool.Recycle(info.UIObject);
        m_UIFormInfoLinked.Remove(node);
        node.Value = null!;
        m_FreeNodes.Push(node);
        Release(info);
    }

    /// <summary>Moves an open of a queue group out of the way of the requests behind it, to wait for the shown form.</summary>
    private void Park(UITask task)
    {
        var parked = UITask.Create(task.UIName!, task.UIAssetName, UITaskType.OpenUI, task.UserData);
        parked.Priority = task.Priority;
        var index = m_QueuedTasks.Count;
        while (index > 0 && m_QueuedTasks[index - 1].Priority < parked.Priority)
        {
            index--;
        }

        m_QueuedTasks.Insert(index, parked);
        task.UITaskType = UITaskType.Complete;
    }

    /// <summary>
    /// With nothing shown in a queue group, the next parked open goes to the head of the queue, ahead of requests that
    /// came after it; in a group that is no longer a queue, all of them. True when any did.
    /// </summary>
    private bool RequeueWaitingOpen()
    {
        // One at a time: the open put back at the head may still wait there for its instance.
        if (m_QueuedTasks.Count == 0 || m_Requeued != null || (m_IsQueue && m_UIFormInfoLinked.Count > 0))
        {
            return false;
        }

        if (!m_IsQueue)
        {
            PutFirst(m_QueuedTasks);
            m_QueuedTasks.Clear();
            return true;
        }

        m_Requeued = m_QueuedTasks[0];
        m_QueuedTasks.RemoveAt(0);
        m_Requeue.Add(m_Requeued);
        PutFirst(m_Requeue);
        m_Requeue.Clear();
        return true;
    }

    /// <summary>Puts tasks at the head of the queue, in their order, ahead of those already waiting.</summary>
    private void PutFirst(List<UITask> tasks)
    {
        var waiting = m_WaitingUITaskQueue.Count;
        foreach (var task in tasks)
        {
            m_WaitingUITaskQueue.Enqueue(task);
        }

        // Rotate the ones that were waiting behind them.
        for (var i = 0; i < waiting; i++)
        {
            m_WaitingUITaskQueue.Enqueue(m_WaitingUITaskQueue.Dequeue());
        }
    }

    /// <summary>Top form resumed, every other paused, each given its depth; top first.</summary>
    private void Refresh()
    {
        var depth = m_UIFormInfoLinked.Count * DepthStep;
        var isTop = true;
        for (var node = m_UIFormInfoLinked.Last; node != null; node = node.Previous)
        {
            var info = node.Value;
            if (isTop)
            {
                if (info.IsPause)
                {
                    info.UIFormBase.OnResume();
                }

                info.IsPause = false;
                isTop = false;
            }
            else
            {
                if (!info.IsPause)
                {
                    info.UIFormBase.OnPause();
                }

                info.IsPause = true;
            }

            if (info.Depth != depth)
            {
                info.UIFormBase.ChangeDepth(depth);
                info.Depth = depth;
            }

            depth -= DepthStep;
        }
    }

    private LinkedListNode<UIFormInfo> NodeFor(UIFormInfo info)
    {
        if (m_FreeNodes.TryPop(out var node))
        {
            node.Value = info;
            return node;
        }

        return new LinkedListNode<UIFormInfo>(info);
    }

    /// <summary>A subscriber that throws is reported; the group's step still completes.</summary>
    private void Fire(GameEventArgs eventArgs)
    {
        try
        {
            m_EventModule?.Fire(this, eventArgs);
        }
        catch (Exception exception)
        {
            EngineLoop.ReportException(exception);
        }
    }

    private void Release(IReference reference)
    {
        if (m_ReferencePoolModule != null)
        {
            m_ReferencePoolModule.Release(reference);
        }
        else
        {
            reference.Clear();
        }
    }
}
