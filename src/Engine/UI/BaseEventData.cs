namespace Engine.UI;

/// <summary>Data of a selection notification; a handler marks it used to stop the event system acting on it further.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem EventSystem { get; }

    public bool Used { get; private set; }

    public SceneObject? SelectedObject => EventSystem.CurrentSelectedObject;

    public void Use() => Used = true;

    public void Reset() => Used = false;
}
