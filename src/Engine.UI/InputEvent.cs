namespace Engine.UI;

/// <summary>Data of a selection notification; a handler marks it used to stop the event system acting on it further.</summary>
public class InputEvent
{
    public InputEvent(UIInput uiInput)
    {
        UIInput = uiInput;
    }

    public UIInput UIInput { get; }

    public bool Used { get; private set; }

    public SceneObject? SelectedObject => UIInput.FocusedObject;

    public void Use() => Used = true;

    public void Reset() => Used = false;
}
