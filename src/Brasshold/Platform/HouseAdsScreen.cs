using System.Globalization;
using System.Numerics;
using Ads;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Input;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using Brasshold.Platform;
using Brasshold.Scenes;
using R3;

namespace Brasshold.Desktop.Platform;

/// <summary>
/// Where the house adverts are drawn: a canvas above every other in the scene that is never
/// unloaded, with the bottom banner, the full-window interstitial (closable once its countdown
/// has run) and the rewarded "video" (a lit stage whose spotlight sweeps, a progress bar, a
/// countdown and a close button; closing early skips it). Everything runs on real time, because
/// the game is paused while a rewarded video plays.
/// </summary>
sealed class HouseAdsScreen : Component
{
    public const int SortingOrder = 20000;

    const float StageWidth = 1920;
    const float StageHeight = 1080;

    // The spotlight hangs from (960, -20) in the drawing, just above its top edge.
    static readonly Vector2 LightPivot = new(0.5f, 1 + 20 / StageHeight);
    const float SweepDegrees = 11;
    const float SweepPeriod = 3.2f;
    const float PulsePeriod = 1.6f;
    const float BarWidth = 1100;
    const float BarMinFill = 24;
    const float TrackAt = 60, TrackHeight = 26;
    // The film's place and box on the stage drawing, in its pixels.
    static readonly Vector2 ReelAt = new(0, 110), ReelBox = new(860, 440);

    static readonly Color Backdrop = new(0, 0, 0, 1);
    static readonly Color BannerStrip = new(0.055f, 0.063f, 0.075f, 1);
    static readonly Color Ink = new(0.95f, 0.93f, 0.88f, 1);
    static readonly string[] s_numbers = Enumerable.Range(0, 100).Select(static i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    Canvas _canvas = null!;
    SceneObject _banner = null!;

    SceneObject _interstitial = null!;
    Image _interCreative = null!;
    Text _interCount = null!;
    SceneObject _interClose = null!;
    float _interLeft;
    int _interShown;
    Action? _interClosed;

    SceneObject _video = null!;
    AdGunReel _videoReel = null!;
    RectTransform _track = null!;
    float _barScale = 1;
    AdGunReel _interReel = null!;
    RectTransform _stage = null!;
    RectTransform _light = null!;
    Image _sceneImage = null!;
    Image _lightImage = null!;
    RectTransform _barFill = null!;
    Text _videoCount = null!;
    float _videoLength;
    float _videoTime;
    int _videoShown;
    Action<bool>? _videoEnded;

    internal bool isBusy => _interstitial.activeSelf || _video.activeSelf;

    internal static HouseAdsScreen Create(HouseAdsSettings settings)
    {
        var root = new SceneObject("HouseAds", rect: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        // The same units as the app's canvases, so the banner is the strip they keep clear of.
        canvas.scaleMode = Canvas.ScaleMode.ExpandTurned;
        var screen = root.AddComponent<HouseAdsScreen>();
        screen._canvas = canvas;
        screen.Build(settings);
        InputLayers.Register(screen, InputLayers.Layer.Advert, static c => ((HouseAdsScreen)c).isBusy);
        DontDestroyOnLoad(root);
        return screen;
    }

    internal void ShowBanner() => _banner.SetActive(true);

    internal void HideBanner() => _banner.SetActive(false);

    internal void ShowInterstitial(float closeAfter, Action onClosed)
    {
        var size = _canvas.size;
        var wide = size.X >= size.Y;
        _interCreative.sprite = Creative(InLanguage(wide ? "ads/interstitial_wide" : "ads/interstitial"));
        PlaceReel(wide ? WideStage : TallStage, size);
        _interLeft = closeAfter;
        _interShown = -1;
        _interClosed = onClosed;
        _interstitial.transform.SetAsLastSibling();
        _interstitial.SetActive(true);
        _interReel.Begin();
        StepInterstitial(0);
    }

    internal void PlayVideo(float seconds, Action<bool> onEnded)
    {
        _videoLength = seconds;
        _videoTime = 0;
        _videoShown = -1;
        _videoEnded = onEnded;
        _sceneImage.sprite = Creative("ads/rewarded");
        _lightImage.sprite = Creative("ads/rewarded_light");
        _video.transform.SetAsLastSibling();
        _video.SetActive(true);
        FitStage();
        _videoReel.Begin();
        StepVideo(0);
    }

    protected internal override void Update()
    {
        // The back key does what the close button would, once it is shown; until then nothing.
        if (InputLayers.BackDown(this))
        {
            if (_video.activeSelf) EndVideo(finished: false);
            else if (_interClose.activeSelf) CloseInterstitial();
        }
        var dt = Time.unscaledDeltaTime;
        if (_interstitial.activeSelf) StepInterstitial(dt);
        if (_video.activeSelf) StepVideo(dt);
    }

    void StepInterstitial(float dt)
    {
        _interLeft -= dt;
        var left = (int)MathF.Ceiling(MathF.Max(0, _interLeft));
        if (left != _interShown)
        {
            _interShown = left;
            _interCount.text = Number(left);
            _interCount.sceneObject.SetActive(left > 0);
            _interClose.SetActive(left == 0);
        }
    }

    void CloseInterstitial()
    {
        if (!_interstitial.activeSelf) return;
        _interstitial.SetActive(false);
        // Each showing has its own creative: it goes with the advert, not at some later collection.
        _interCreative.sprite?.Release();
        _interCreative.sprite = null;
        var closed = _interClosed;
        _interClosed = null;
        closed?.Invoke();
    }

    void StepVideo(float dt)
    {
        _videoTime += dt;
        if (_videoTime >= _videoLength)
        {
            EndVideo(finished: true);
            return;
        }
        FitStage();
        var sweep = SweepDegrees * MathF.Sin(MathF.Tau * _videoTime / SweepPeriod);
        _light.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sweep * MathF.PI / 180);
        _lightImage.alpha = 0.75f + 0.25f * MathF.Sin(MathF.Tau * _videoTime / PulsePeriod);
        _barFill.sizeDelta = new Vector2(MathF.Max(BarMinFill, BarWidth * _videoTime / _videoLength) * _barScale, 0);

        var left = (int)MathF.Ceiling(_videoLength - _videoTime);
        if (left != _videoShown)
        {
            _videoShown = left;
            _videoCount.text = Number(left);
        }
    }

    /// <summary>What the network says when a rewarded video is closed before its end.</summary>
    public const string SkippedEnglish = "The reward needs the whole video";
    public const string SkippedRussian = "Награда — только за просмотр видео до конца";

    void EndVideo(bool finished)
    {
        if (!_video.activeSelf) return;
        // As an ad network does: the user who closes early learns why nothing came.
        if (!finished)
        {
            var russian = Brasshold.Core.LanguageController.IsRussian(GameEngine.Require().App.systemLanguage);
            AppServices.current.native.nativeUi.ShowToast(russian ? SkippedRussian : SkippedEnglish, ToastDuration.Long);
        }
        _video.SetActive(false);
        _sceneImage.sprite?.Release();
        _lightImage.sprite?.Release();
        _sceneImage.sprite = null;
        _lightImage.sprite = null;
        var ended = _videoEnded;
        _videoEnded = null;
        ended?.Invoke(finished);
    }

    // The stage keeps the drawing's 16:9 and fills as much of the window as it can.
    void FitStage()
    {
        var size = _canvas.size;
        var scale = MathF.Min(size.X / StageWidth, size.Y / StageHeight);
        var stage = new Vector2(StageWidth * scale, StageHeight * scale);
        if (stage == _stage.sizeDelta && _videoReel.room.width > 0) return;
        _stage.sizeDelta = stage;
        // The film stands on the podium and the bar under it at any size: both scale with the stage.
        var reel = (RectTransform)_videoReel.transform;
        reel.anchoredPosition = ReelAt * scale;
        reel.sizeDelta = _videoReel.box = ReelBox * scale;
        _videoReel.room = Room(stage, reel.anchoredPosition, scale);
        _track.anchoredPosition = new Vector2(0, TrackAt * scale);
        _track.sizeDelta = new Vector2(BarWidth, TrackHeight) * scale;
        _barScale = scale;
    }

    static string Number(int n) => (uint)n < s_numbers.Length ? s_numbers[n] : n.ToString(CultureInfo.InvariantCulture);

    void Build(HouseAdsSettings settings)
    {
        var sprites = GameEngine.Require().Sprites;

        _banner = Node(transform, "Banner");
        var bannerRt = (RectTransform)_banner.transform;
        bannerRt.anchorMin = Vector2.Zero;
        bannerRt.anchorMax = new Vector2(1, 0);
        bannerRt.pivot = new Vector2(0.5f, 0);
        bannerRt.sizeDelta = new Vector2(0, settings.bannerHeight);
        _banner.AddComponent<Image>().color = BannerStrip;
        // Each showing waits for its creative's pixels: no strip, countdown or button without it.
        _banner.AddComponent<WholeGroup>();
        Picture(_banner.transform, "Creative", sprites.Load(InLanguage("ads/banner")), raycast: false);
        _banner.SetActive(false);

        _interstitial = Node(transform, "Interstitial");
        ((RectTransform)_interstitial.transform).Stretch();
        _interstitial.AddComponent<Image>().color = Backdrop;
        _interstitial.AddComponent<WholeGroup>();
        _interCreative = Picture(_interstitial.transform, "Creative", null, raycast: false);
        _interCount = Countdown(_interstitial.transform);
        _interReel = Reel(_interstitial.transform, new Vector2(0, -60), new Vector2(900, 460));
        _interClose = CloseButton(_interstitial.transform, sprites, static s => s.CloseInterstitial());
        _interstitial.SetActive(false);

        _video = Node(transform, "Video");
        ((RectTransform)_video.transform).Stretch();
        _video.AddComponent<Image>().color = Backdrop;
        _video.AddComponent<WholeGroup>();
        _stage = (RectTransform)Node(_video.transform, "Stage").transform;
        _stage.sizeDelta = new Vector2(StageWidth, StageHeight);
        _sceneImage = Picture(_stage, "Scene", null, raycast: false);
        _lightImage = Picture(_stage, "Light", null, raycast: false);
        _light = _lightImage.rectTransform;
        _light.pivot = LightPivot;
        // The app's own guns fire on the podium.
        _videoReel = Reel(_stage, ReelAt, ReelBox);

        var track = _track = (RectTransform)Node(_stage, "Track").transform;
        track.anchorMin = track.anchorMax = new Vector2(0.5f, 0);
        track.pivot = new Vector2(0.5f, 0);
        track.anchoredPosition = new Vector2(0, TrackAt);
        track.sizeDelta = new Vector2(BarWidth, TrackHeight);
        var trackImage = track.sceneObject.AddComponent<Image>();
        trackImage.sprite = sprites.Load("ui/progress_track");
        trackImage.type = Image.Type.Sliced;
        trackImage.raycastTarget = false;
        _barFill = (RectTransform)Node(track, "Fill").transform;
        _barFill.anchorMin = Vector2.Zero;
        _barFill.anchorMax = new Vector2(0, 1);
        _barFill.pivot = new Vector2(0, 0.5f);
        _barFill.sizeDelta = new Vector2(BarMinFill, 0);
        var fillImage = _barFill.sceneObject.AddComponent<Image>();
        fillImage.sprite = sprites.Load("ui/progress_fill");
        fillImage.type = Image.Type.Sliced;
        fillImage.raycastTarget = false;

        _videoCount = Countdown(_video.transform, right: 190);
        CloseButton(_video.transform, sprites, static s => s.EndVideo(finished: false));
        _video.SetActive(false);
    }

    static SceneObject Node(Transform parent, string name) => new(name, parent, rect: true);

    static AdGunReel Reel(Transform parent, Vector2 position, Vector2 box)
    {
        var rt = (RectTransform)Node(parent, "Reel").transform;
        rt.anchoredPosition = position;
        rt.sizeDelta = box;
        var reel = rt.sceneObject.AddComponent<AdGunReel>();
        reel.box = box;
        return reel;
    }

    // The full-window creatives are 1920×1080 pictures, a few megabytes each as pixels and again as
    // a texture, shown now and then: each showing rasterises its own (the disk cache answers), and
    // closing lets it go.
    static Sprite Creative(string path) => GameEngine.Require().Sprites.LoadUnshared(path);

    // Where each interstitial creative leaves its stage (the podium), in the creative's pixels: the
    // film stands there, clear of the creative's words.
    internal static readonly (Vector2 creative, Vector2 centre, Vector2 box) WideStage = (new(1920, 1080), new(1290, 400), new(680, 400));
    internal static readonly (Vector2 creative, Vector2 centre, Vector2 box) TallStage = (new(1080, 1920), new(540, 760), new(900, 440));

    void PlaceReel((Vector2 creative, Vector2 centre, Vector2 box) stage, Vector2 size)
    {
        // The creative is fitted into the window whole (aspect kept), centred.
        var fit = MathF.Min(size.X / stage.creative.X, size.Y / stage.creative.Y);
        var rt = (RectTransform)_interReel.transform;
        rt.anchoredPosition = new Vector2(stage.centre.X - stage.creative.X / 2, stage.creative.Y / 2 - stage.centre.Y) * fit;
        rt.sizeDelta = _interReel.box = stage.box * fit;
        _interReel.room = Room(stage.creative * fit, rt.anchoredPosition, fit);
    }

    /// <summary>A picture of <paramref name="size"/> centred on its parent, about a film placed at <paramref name="at"/> in it, a margin in.</summary>
    static Rect Room(Vector2 size, Vector2 at, float scale)
    {
        var margin = FilmMargin * scale;
        return new Rect(-size.X / 2 - at.X + margin, -size.Y / 2 - at.Y + margin, size.X - 2 * margin, size.Y - 2 * margin);
    }

    // The film's flame and gun keep this far in from the creative's edges, in its pixels.
    const float FilmMargin = 24;

    // The creatives' words are drawn into them: Russian has its own drawings.
    internal static string InLanguage(string path) =>
        Brasshold.Core.LanguageController.IsRussian(GameEngine.Require().App.systemLanguage) ? path + "_ru" : path;

    static Image Picture(Transform parent, string name, Sprite? sprite, bool raycast)
    {
        var o = Node(parent, name);
        ((RectTransform)o.transform).Stretch();
        var image = o.AddComponent<Image>();
        image.sprite = sprite;
        image.preserveAspect = true;
        image.raycastTarget = raycast;
        return image;
    }

    static Text Countdown(Transform parent, float right = 40)
    {
        var rt = (RectTransform)Node(parent, "Countdown").transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.One;
        rt.anchoredPosition = new Vector2(-right, -40);
        rt.sizeDelta = new Vector2(130, 130);
        var text = rt.sceneObject.AddComponent<Text>();
        text.fontSize = 64;
        text.bold = true;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Ink;
        text.raycastTarget = false;
        return text;
    }

    SceneObject CloseButton(Transform parent, SpriteLibrary sprites, Action<HouseAdsScreen> onClick)
    {
        var rt = (RectTransform)Node(parent, "Close").transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.One;
        rt.anchoredPosition = new Vector2(-40, -40);
        rt.sizeDelta = new Vector2(130, 130);
        var image = rt.sceneObject.AddComponent<Image>();
        image.sprite = sprites.Load("ui/close");
        image.preserveAspect = true;
        var button = rt.sceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.Subscribe((this, onClick), static (_, s) => s.onClick(s.Item1)).AddTo(this);
        return rt.sceneObject;
    }
}
