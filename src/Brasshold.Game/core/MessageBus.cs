using Brasshold.Engine;
using R3;

namespace Brasshold.Core;

/// <summary>
/// The app-wide publish/subscribe channel. Publishing delivers synchronously to every current
/// subscriber in subscription order; nothing is replayed to later subscribers.
/// </summary>
public static class MessageBus
{
    static Subject<MsgBase> s_subject = new();

    static MessageBus() => GameEngine.RegisterStaticReset(static () =>
    {
        s_subject.Dispose();
        s_subject = new Subject<MsgBase>();
    });

    public static void Publish(MsgBase message) => s_subject.OnNext(message);

    public static Observable<MsgBase> Receive() => s_subject;

    /// <summary>Only the records of one id.</summary>
    public static Observable<MsgBase> Receive(int id) => s_subject.Where(id, static (m, id) => m.id == id);
}
