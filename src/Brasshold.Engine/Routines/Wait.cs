/*
 * Describes waits as small objects that carry no progress; Routines reads their type to decide
 * when to step a routine again.
 */
namespace Brasshold.Engine;

/// <summary>What a timed routine may yield. <c>yield return null</c> waits one frame too.</summary>
public abstract class Wait
{
    public static readonly Wait Frame = new FrameWait();
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>
    /// The deadline is set when the routine yields this, not here: yielded at game time 10,
    /// Seconds(2) is ready from 12.
    /// </summary>
    public static Wait Seconds(double seconds) => new TimeWait(seconds, ClockKind.Game);
    public static Wait RealSeconds(double seconds) => new TimeWait(seconds, ClockKind.Real);
    /// <summary>
    /// The condition is first asked on the frame after the yield, then once per frame until true.
    /// </summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    internal sealed class FrameWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class TimeWait(double seconds, ClockKind clock) : Wait
    {
        public readonly double seconds = seconds;
        public readonly ClockKind clock = clock;
    }
    internal sealed class ConditionWait(Func<bool> condition) : Wait
    {
        public readonly Func<bool> condition = condition;
    }
}
