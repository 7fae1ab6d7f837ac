using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using R3;

namespace Brasshold.UI;

/// <summary>
/// Plays sprites on an image as frames, each held for a random time within its own range, for
/// <see cref="loopCount"/> passes (then it fades out and hides itself) or forever when that is 0.
/// Frame timers run on game time. Every enable starts again from frame 0 at full opacity.
/// </summary>
public class ZAnimator : Component
{
    public sealed class Frame
    {
        public Sprite? sprite;
        public float timeMin;
        public float timeMax;
    }

    const float FadeOutTime = 0.2f;

    public bool isBadCutSize;
    public int loopCount;
    public Image image = null!;
    public List<Frame> frameList = new();
    public int currentFrame;
    public int currentLoopCount;
    public CompositeDisposable dis = null!;

    protected override void OnEnable()
    {
        dis = new CompositeDisposable();
        if (!Alive(image)) image = GetComponent<Image>()!;
        currentFrame = 0;
        currentLoopCount = 0;
        if (Alive(image)) image.color = Color.white;
        PlayAnima();
    }

    protected override void OnDisable() => StopAnima();

    public void PlayAnima()
    {
        if (!Alive(image) || (uint)currentFrame >= (uint)frameList.Count) return;
        var frame = frameList[currentFrame];
        image.sprite = frame.sprite;
        if (isBadCutSize) image.SetNativeSize();
        var duration = Rand.Range(frame.timeMin, frame.timeMax);
        // One frame timer at a time: the ended one goes, or an endless animation would keep them all.
        dis.Clear();
        dis.Add(Rx.Timer(duration).Subscribe(this, static (_, a) => a.NextFrame()));
    }

    public void StopAnima() => dis?.Clear();

    void NextFrame()
    {
        currentFrame++;
        if (currentFrame >= frameList.Count)
        {
            currentFrame = 0;
            currentLoopCount++;
            if (loopCount != 0 && currentLoopCount >= loopCount)
            {
                // The last frame stays on screen while it fades.
                image.TweenFade(0, FadeOutTime);
                Rx.Timer(FadeOutTime).Subscribe(this, static (_, a) => a.sceneObject.SetActive(false)).AddTo(this);
                return;
            }
        }
        PlayAnima();
    }
}
