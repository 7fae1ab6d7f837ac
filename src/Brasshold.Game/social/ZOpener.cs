using System.Numerics;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using R3;

namespace Brasshold.Social;

/// <summary>Puts a fresh rate-us dialog up for every <see cref="ZShareData.MSG_SHOW_RATE_US"/>; the dialog decides whether to stay.</summary>
public class ZOpener : Component
{
    public SceneObject? rateUsTemplate;

    /// <summary>Parent of new dialogs; the component's own transform when not set.</summary>
    public Transform? rateUsPath;

    protected override void Start() =>
        MessageBus.Receive(ZShareData.MSG_SHOW_RATE_US).Subscribe(this, static (_, self) => self.Open()).AddTo(this);

    void Open()
    {
        if (rateUsTemplate is not { IsAlive: true })
        {
            GameEngine.Require().Log.Error($"ZOpener on '{name}' has no rate-us template; nothing is shown.");
            return;
        }
        var dialog = Instantiate(rateUsTemplate, rateUsPath is { IsAlive: true } p ? p : transform);
        dialog.transform.localPosition = Vector3.Zero;
        dialog.transform.localScale = Vector3.One;
        dialog.SetActive(true);
    }
}
