using System.Globalization;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using Brasshold.Platform;
using R3;

namespace Brasshold.Social;

/// <summary>
/// The rating dialog. It never stays on the first launch; later it asks until the user rates,
/// sends feedback or refuses. High ratings go to the store page, low ones open a feedback form; a
/// touch on the backdrop puts the dialog off until the next launch.
/// </summary>
public class ZRateUs : Component
{
    /// <summary>The store's app page; the package name is appended.</summary>
    public const string URL = "market://details?id=";

    public const string FirstLaunchKey = "rate_us_first_launch";
    public const string RateKey = "rate_us";
    public const string EventName = "rate_us";

    /// <summary>Up to this many stars the user is asked what to improve instead of going to the store.</summary>
    public const int FeedbackMaxStars = 3;

    static readonly Color s_grey = new(0.5f, 0.5f, 0.5f, 1);

    public List<Image> starsImages = new();
    public Button? yesBtn;
    public Button? noBtn;
    public Image? bacgroundImage;
    public SceneObject? feedbackObj;
    public Button? backBtn;
    public Button? sendBtn;
    public InputField? inputField;
    public string packageName = "";

    /// <summary>The app's store page as a web address; when set, a high rating opens it instead of <see cref="URL"/>.</summary>
    public string storeUrl = "";
    public Color mainColor = Color.white;
    public int selectCountStar;

    /// <summary>Set once the dialog must not appear again in this run of the app.</summary>
    public static bool isShowNextLaunch;

    static ZRateUs() => GameEngine.RegisterStaticReset(static () => isShowNextLaunch = false);

    protected override void Start()
    {
        if (!PreferenceStore.HasKey(FirstLaunchKey))
        {
            isShowNextLaunch = true;
            PreferenceStore.SetInt(FirstLaunchKey, 1);
        }
        // Gone by the end of the frame; the set-up below runs harmlessly on it meanwhile.
        if (PreferenceStore.HasKey(RateKey) || isShowNextLaunch) Destroy(sceneObject);

        if (MissingPart() is { } missing)
        {
            GameEngine.Require().Log.Error($"Rate-us dialog '{name}' has no {missing}; it is removed.");
            Destroy(sceneObject);
            return;
        }

        Tint(yesBtn!, mainColor);
        Tint(sendBtn!, mainColor);
        feedbackObj!.SetActive(false);
        yesBtn!.sceneObject.SetActive(false);
        sendBtn!.sceneObject.SetActive(false);
        inputField!.text = "";
        for (var i = 0; i < starsImages.Count; i++) starsImages[i].color = s_grey;

        for (var i = 0; i < starsImages.Count; i++)
        {
            var star = i;
            starsImages[i].OnPointerDownAsObservable().Subscribe(_ => ChooseStars(star)).AddTo(this);
        }
        yesBtn.onClick.Subscribe(this, static (_, self) => self.Confirm(yes: true)).AddTo(this);
        noBtn!.onClick.Subscribe(this, static (_, self) => self.Confirm(yes: false)).AddTo(this);
        backBtn!.onClick.Subscribe(feedbackObj, static (_, form) => form.SetActive(false)).AddTo(this);
        sendBtn.onClick.Subscribe(this, static (_, self) => self.Send()).AddTo(this);
        bacgroundImage!.OnPointerDownAsObservable().Subscribe(this, static (_, self) => self.PutOff()).AddTo(this);
        inputField.onValueChanged.Subscribe(sendBtn, static (text, send) => send.sceneObject.SetActive(text.Length > 0)).AddTo(this);
        InputLayers.Register(this, InputLayers.Layer.Dialog);
    }

    // The back key steps out of the feedback form, else puts the dialog off like a touch beside it.
    protected override void Update()
    {
        if (!InputLayers.BackDown(this)) return;
        if (feedbackObj is { IsAlive: true } form && form.activeSelf) form.SetActive(false);
        else PutOff();
    }

    string? MissingPart()
    {
        if (starsImages.Count == 0) return "stars";
        foreach (var s in starsImages) if (s is not { IsAlive: true }) return "image for every star";
        if (yesBtn is not { IsAlive: true }) return "yes button";
        if (noBtn is not { IsAlive: true }) return "no button";
        if (bacgroundImage is not { IsAlive: true }) return "backdrop";
        if (feedbackObj is not { IsAlive: true }) return "feedback form";
        if (backBtn is not { IsAlive: true }) return "back button";
        if (sendBtn is not { IsAlive: true }) return "send button";
        if (inputField is not { IsAlive: true }) return "feedback text field";
        return null;
    }

    static void Tint(Button button, Color color)
    {
        var image = button.targetGraphic as Image ?? button.GetComponent<Image>();
        if (image != null) image.color = color;
    }

    void ChooseStars(int index)
    {
        selectCountStar = index + 1;
        for (var i = 0; i < starsImages.Count; i++) starsImages[i].color = i <= index ? mainColor : s_grey;
        yesBtn!.sceneObject.SetActive(true);
    }

    void Confirm(bool yes)
    {
        SendEvent(yes ? "confirm" : "no", yes ? selectCountStar : 0);
        if (yes && selectCountStar <= FeedbackMaxStars)
        {
            feedbackObj!.SetActive(true);
            return;
        }
        sceneObject.SetActive(false);
        if (yes)
        {
            // The rating counts even when the store cannot be opened.
            GameEngine.Require().App.OpenURL(storeUrl.Length > 0 ? storeUrl : URL + packageName);
            PreferenceStore.SetInt(RateKey, selectCountStar);
        }
        else
        {
            PreferenceStore.SetInt(RateKey, 0);
        }
        Destroy(sceneObject);
    }

    void Send()
    {
        SendEvent("feedback_" + selectCountStar.ToString(CultureInfo.InvariantCulture), inputField!.text);
        PreferenceStore.SetInt(RateKey, selectCountStar);
        Destroy(sceneObject);
    }

    void PutOff()
    {
        isShowNextLaunch = true;
        Destroy(sceneObject);
    }

    static void SendEvent(string parameter, object value) =>
        AppServices.current.native.analytics.CustomEvent(EventName, new Dictionary<string, object> { [parameter] = value });
}
