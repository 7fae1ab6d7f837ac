using Brasshold.Engine;
using Brasshold.Platform;
using R3;

namespace Brasshold.Social;

/// <summary>
/// The app's front of the native toasts and alert dialogs. One active instance in the loaded
/// scenes serves the whole app; callers find it by type. Button presses are logged while it is
/// enabled.
/// </summary>
public class AndroidExtras : Component
{
    IDisposable? _positive, _negative;

    static INativeUi bridge => AppServices.current.native.nativeUi;

    protected override void Start() => bridge.Initialize();

    protected override void OnEnable()
    {
        _positive = bridge.positiveClicked.Subscribe(this, static (_, self) => self.onAlertButtonClicked());
        _negative = bridge.negativeClicked.Subscribe(this, static (_, self) => self.onAlertNegativeButtonClicked());
    }

    protected override void OnDisable()
    {
        _positive?.Dispose();
        _negative?.Dispose();
        _positive = _negative = null;
    }

    public void showToast(string text) => bridge.ShowToast(text, ToastDuration.Long);

    public void showAlertDialog(string alertText, string okText) => bridge.ShowAlert("", alertText, okText);

    public void showAlertDialog(string alertText, string okText, string cancelText) =>
        bridge.ShowAlert("", alertText, okText, cancelText);

    public void onAlertButtonClicked() => GameEngine.Require().Log.Info("positive clicked");

    public void onAlertNegativeButtonClicked() => GameEngine.Require().Log.Info("negative clicked");
}
