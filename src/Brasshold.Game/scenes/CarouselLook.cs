using Brasshold.Catalogue;
using Brasshold.Engine;
using Brasshold.Engine.UI;

namespace Brasshold.Scenes;

/// <summary>
/// What the carousel shows follows the gun nearest the middle, also mid-slide: its page dot is lit,
/// and the arrows and play show only where that gun has them. Which of them are active follows the
/// chosen gun at once; a veil keeps an active one out of sight (and out of reach) until the chosen
/// gun is the nearer one, so no frame shows play under a locked gun.
/// </summary>
public sealed class CarouselLook : Component
{
    public StartScreen? screen;
    public List<Image> dots = new();
    public Color lit = Color.FromHex("#FFB23E");
    public Color unlit = Color.FromHex("#A7AFB9").WithAlpha(0.45f);
    public CanvasGroup? left, right, play;

    int _lit = -1;

    // After the tweens, so the frame drawn is the one looked at.
    protected override void LateUpdate()
    {
        if (screen == null) return;
        var middle = CarouselInput.Middle(screen);
        if (middle != _lit) Light(middle);
        Veil(left, middle > 0);
        Veil(right, middle < screen.countWeapon - 1);
        Veil(play, CarouselInput.PlayInSight(screen, middle));
    }

    static void Veil(CanvasGroup? group, bool show)
    {
        if (group == null) return;
        // The setters count only real changes: at rest nothing is written.
        group.alpha = show ? 1 : 0;
        group.blocksRaycasts = show;
    }

    void Light(int middle)
    {
        _lit = middle;
        for (var i = 0; i < dots.Count; i++)
        {
            if (!Alive(dots[i])) continue;
            dots[i].color = i == middle ? lit : unlit;
            dots[i].transform.localScale = System.Numerics.Vector3.One * (i == middle ? 1.35f : 1f);
        }
    }
}
