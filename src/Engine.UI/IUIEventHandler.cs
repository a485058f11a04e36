namespace Engine.UI;

/// <summary>Marks a component that receives notifications from the event system.</summary>
public interface IUIEventHandler
{
}
