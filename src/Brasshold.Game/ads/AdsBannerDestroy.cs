using Brasshold.Engine;

namespace Ads;

/// <summary>A marker: the object that carries it removes itself as soon as it is created.</summary>
public class AdsBannerDestroy : Component
{
    protected override void Awake() => Destroy(sceneObject);
}
