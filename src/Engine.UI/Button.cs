namespace Engine.UI;

/// <summary>Raises <see cref="OnClick"/> when clicked with the left button or submitted with Enter.</summary>
public class Button : Focusable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Press();
        }
    }

    public virtual void OnSubmit(InputEvent eventData) => Press();

    private void Press()
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
