/*
 * Gives handlers their event system and reads the selection live, null once that object dies.
 */
namespace Brasshold.Engine.Input;

public class BaseEventData
{
    internal BaseEventData(EventSystem eventSystem) { this.eventSystem = eventSystem; }

    public EventSystem eventSystem { get; }
    public SceneObject? selectedObject => eventSystem.currentSelectedGameObject;
}
