/*
 * Recolours and resizes the page dots whenever the start screen's chosen weapon changes; Start
 * subscribes Show, and the subscription is tied to this component. Without a screen, the dots keep
 * their authored look.
 */
using Brasshold.Catalogue;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using R3;

namespace Brasshold.Scenes;

/// <summary>The carousel's page dots: the dot of the gun in the middle is lit.</summary>
public sealed class CarouselDots : Component
{
    public StartScreen? screen;
    public List<Image> dots = new();
    public Color lit = Color.FromHex("#FFB23E");
    public Color unlit = Color.FromHex("#A7AFB9").WithAlpha(0.45f);

    protected override void Start() =>
        screen?.chooseWeapon.Subscribe(this, static (c, d) => d.Show(c)).AddTo(this);

    void Show(int chosen)
    {
        for (var i = 0; i < dots.Count; i++)
        {
            // Destroyed dots are skipped but keep their index, so later dots still match their
            // guns.
            if (!Alive(dots[i])) continue;
            dots[i].color = i == chosen ? lit : unlit;
            dots[i].transform.localScale = System.Numerics.Vector3.One * (i == chosen ? 1.35f : 1f);
        }
    }
}
