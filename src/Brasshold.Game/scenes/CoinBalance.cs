using Brasshold.Catalogue;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using Brasshold.UI;
using R3;

namespace Brasshold.Scenes;

/// <summary>Feeds the user's coin balance into the counting label on the same object.</summary>
public sealed class CoinBalance : Component
{
    protected override void Start()
    {
        var label = GetComponent<ZTextValue>();
        if (label == null || Setting.Inst is not { } setting) return;
        setting.coin.Subscribe(label, static (n, l) => l.value.Value = n).AddTo(this);
    }
}
