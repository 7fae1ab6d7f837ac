using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using R3;

namespace Brasshold.Core;

/// <summary>
/// The privacy-policy gate of the first scene. Until the user has ticked the consent toggle and
/// pressed the confirmation button, the dialog stays up and game time stands still; the consent
/// is kept in the preference store and later launches skip the dialog.
/// </summary>
public class PolicyAccept : Component
{
    public const string AcceptKey = "policy_accept";

    /// <summary>Parent of the dialog; the component's own transform when not set.</summary>
    public Transform? path;
    public SceneObject? policyTemplate;
    public Button? yesBtn;
    public Toggle? toggleAccept;
    public float timeScaleTemp;

    SceneObject? _dialog;

    protected override void Start()
    {
        // Only the key's presence counts: a stored 0 is an acceptance too.
        if (PreferenceStore.HasKey(AcceptKey))
        {
            Destroy(this);
            return;
        }
        if (path is not { IsAlive: true }) path = transform;

        timeScaleTemp = Time.timeScale;
        Time.timeScale = 0;

        if (policyTemplate is not { IsAlive: true })
        {
            GiveUp("no dialog template is set");
            return;
        }
        var dialog = Instantiate(policyTemplate, path);
        _dialog = dialog;
        // Nothing to do with the back key but keep it from the screen underneath, whose exit
        // dialog would otherwise wait behind the gate.
        InputLayers.Register(this, InputLayers.Layer.Dialog, static c => ((PolicyAccept)c)._dialog is { IsAlive: true });
        var t = dialog.transform;
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        dialog.SetActive(true);

        yesBtn = dialog.GetComponentInChildren<Button>();
        if (yesBtn == null)
        {
            GiveUp($"the dialog '{dialog.name}' has no active button");
            return;
        }
        yesBtn.sceneObject.SetActive(false);

        toggleAccept = dialog.GetComponentInChildren<Toggle>();
        if (toggleAccept == null)
        {
            GiveUp($"the dialog '{dialog.name}' has no active toggle");
            return;
        }
        toggleAccept.isOn = false;
        toggleAccept.onValueChanged.Subscribe(yesBtn, static (on, btn) => btn.sceneObject.SetActive(on)).AddTo(this);
        yesBtn.onClick.Subscribe(this, static (_, self) => self.Accept()).AddTo(this);
    }

    void Accept()
    {
        if (_dialog == null) return;
        PreferenceStore.SetInt(AcceptKey, 1);
        Time.timeScale = timeScaleTemp;
        Destroy(_dialog);
        _dialog = null;
        Destroy(this);
    }

    // A broken dialog must not freeze the app for good: say so, let time run, ask again next launch.
    void GiveUp(string why)
    {
        GameEngine.Require().Log.Error($"Privacy-policy gate on '{name}' cannot ask: {why}. Nothing is stored; it asks again next launch.");
        Time.timeScale = timeScaleTemp;
        Destroy(_dialog);
        _dialog = null;
        Destroy(this);
    }
}
