using Brasshold.Audio;
using Brasshold.Engine;
using Brasshold.Engine.Input;

namespace Brasshold.UI;

/// <summary>
/// Closes the panel or dialog it sits on when the back key is pressed and it is the topmost thing
/// up: hidden, or destroyed when <see cref="destroy"/> is set, with the back-tap sound.
/// </summary>
public class ZBackClose : Component
{
    public InputLayers.Layer layer = InputLayers.Layer.Panel;
    public bool destroy;

    // The newest panel opened is the one in front.
    protected override void OnEnable() => InputLayers.Register(this, layer);

    protected override void OnDestroy() => InputLayers.Unregister(this);

    protected override void Update()
    {
        if (!InputLayers.BackDown(this)) return;
        ZSound.ClickBack();
        if (destroy) Destroy(sceneObject);
        else sceneObject.SetActive(false);
    }
}
