using Brasshold.Engine;

namespace Brasshold.Core;

/// <summary>One message on the bus: who sent it, what happened, and what the receiver needs.</summary>
public sealed class MsgBase(Component? sender, int id, object? data)
{
    public readonly Component? sender = sender;
    public readonly int id = id;
    public readonly object? data = data;

    public static MsgBase Create(Component? sender, int id, object? data) => new(sender, id, data);

    public override string ToString() => $"Msg {id} from {sender?.name ?? "-"}";
}
