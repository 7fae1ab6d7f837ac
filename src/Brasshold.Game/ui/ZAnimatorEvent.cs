using Brasshold.Engine;
using R3;

namespace Brasshold.UI;

/// <summary>Relays named events from animation clips to one app-wide stream.</summary>
public class ZAnimatorEvent : Component
{
    static Subject<string> s_eventAnima = new();

    static ZAnimatorEvent() => GameEngine.RegisterStaticReset(static () =>
    {
        s_eventAnima.Dispose();
        s_eventAnima = new Subject<string>();
    });

    public static Observable<string> eventAnima => s_eventAnima;

    public void SendEvent(string nameEvent) => s_eventAnima.OnNext(nameEvent);
}
