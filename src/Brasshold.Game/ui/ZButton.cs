using Brasshold.Audio;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Input;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using R3;

namespace Brasshold.UI;

/// <summary>
/// A button that screens recognise by name: every click goes out on the app-wide <see cref="onClick"/>
/// stream, and listeners pick their buttons by <see cref="nameObject"/> (and <see cref="id"/>). A
/// picture button (one with an image) shows <c>sprites[state]</c> and may step its own state instead
/// of publishing; a plain button publishes its platform button's clicks. Each enable wires afresh;
/// each disable ends the wiring.
/// </summary>
public class ZButton : Component
{
    const string Silence = "-";

    // Cache of lookups by name; a destroyed entry is skipped and looked up again.
    public static readonly List<ZButton> listObject = new();
    static Subject<ZButton>? s_onClick;

    static ZButton() => GameEngine.RegisterStaticReset(static () =>
    {
        listObject.Clear();
        // A new subject, so listeners of a previous run never hear this one.
        s_onClick = null;
    });

    public string nameObject = "";
    public int id;
    public bool isAutoChangeState;
    public ObservableValue<int> state = new(0);
    public List<string> soundNames = new();
    public List<Sprite> sprites = new();
    public Image? image;
    public Button? btn;

    /// <summary>Every clicked button of the app, picture and plain alike.</summary>
    public static Observable<ZButton> onClick => s_onClick ??= new Subject<ZButton>();

    static Subject<ZButton> clickSubject => s_onClick ??= new Subject<ZButton>();

    /// <summary>The button named <paramref name="nameObject"/> (inactive ones included), or none with an error in the log.</summary>
    public static ZButton? GetButton(string nameObject)
    {
        for (var i = 0; i < listObject.Count; i++)
        {
            var cached = listObject[i];
            if (!string.Equals(cached.nameObject, nameObject, StringComparison.Ordinal)) continue;
            if (cached.IsAlive) return cached;
            break;
        }
        var all = FindObjectsOfType<ZButton>(includeInactive: true);
        for (var i = 0; i < all.Count; i++)
        {
            if (!string.Equals(all[i].nameObject, nameObject, StringComparison.Ordinal)) continue;
            listObject.RemoveAll(b => !b.IsAlive);
            listObject.Add(all[i]);
            return all[i];
        }
        GameEngine.Require().Log.Error("Кнопки с именем <b>" + nameObject + "</b> не существует");
        return null;
    }

    /// <summary>Calls <paramref name="action"/> for every click of a button named <paramref name="name"/>, for the rest of the run.</summary>
    public static void AsObservable(string name, Action<ZButton> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onClick.Where(name, static (b, n) => string.Equals(b.nameObject, n, StringComparison.Ordinal))
            .Subscribe(action, static (b, a) => a(b));
    }

    protected override void OnEnable() => SetOnEnable();

    /// <summary>The wiring of one enable period; subclasses with their own enable step call it from there.</summary>
    public void SetOnEnable()
    {
        if (!Alive(image))
        {
            image = GetComponent<Image>();
            if (image == null) btn = GetComponent<Button>();
        }

        if (image != null)
        {
            state.TakeUntilDisable(this).Subscribe(this, static (x, b) => b.ShowState(x));
            image.OnPointerClickAsObservable().TakeUntilDisable(this).Subscribe(this, static (_, b) => b.OnPictureClick());
        }
        else if (btn is { IsAlive: true } plain)
        {
            plain.onClick.TakeUntilDisable(this).Subscribe(this, static (_, b) => b.OnPlainClick());
        }
        else
        {
            GameEngine.Require().Log.Error($"ZButton '{nameObject}' on '{name}' has neither an Image nor a Button; it cannot be clicked.");
        }
    }

    /// <summary>A press from the keyboard: what a click on the button does, sound included.</summary>
    public void Press()
    {
        if (image is { IsAlive: true }) OnPictureClick();
        else if (btn is { IsAlive: true } plain && plain.IsInteractable()) OnPlainClick();
    }

    /// <summary>Steps the state: 0, 1, …, n − 1, 0 with n ≥ 2 sprites; 0, 1, 0 … with fewer.</summary>
    public void NextState()
    {
        if (state.Value + 1 >= sprites.Count && state.Value != 0) state.Value = 0;
        else state.Value++;
    }

    void ShowState(int x)
    {
        if (x < 0 || x >= sprites.Count || image is not { IsAlive: true } picture) return;
        picture.sprite = sprites[x];
    }

    void OnPictureClick()
    {
        // The platform button would not report a click here, and neither do we.
        if (!PictureInteractable()) return;
        PlayClickSound();
        if (isAutoChangeState)
        {
            NextState();
            return;
        }
        clickSubject.OnNext(this);
    }

    void OnPlainClick()
    {
        PlayClickSound();
        clickSubject.OnNext(this);
    }

    bool PictureInteractable()
    {
        var target = image!;
        if (target.GetComponent<Selectable>() is { } s && !s.IsInteractable()) return false;
        CanvasGroup.GetEffective(target.transform, out _, out var interactable, out _);
        return interactable;
    }

    void PlayClickSound()
    {
        var s = state.Value;
        if (s < 0 || s >= soundNames.Count) return;
        var sound = soundNames[s];
        if (sound == Silence) return;
        if (string.IsNullOrEmpty(sound)) ZSound.Click();
        else ZSound.Play(sound, false, true, true);
    }
}
