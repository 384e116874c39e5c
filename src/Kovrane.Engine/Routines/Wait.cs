namespace Kovrane.Engine;

/// <summary>
/// What a routine yields to wait. <c>yield return null</c> waits one frame; a nested
/// <see cref="System.Collections.IEnumerator"/> runs to its end first; a
/// <see cref="RoutineHandle"/> waits for that routine; an <see cref="AsyncOperation"/>
/// waits until it is done.
/// </summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new GameSeconds(seconds);
    public static Wait RealSeconds(double seconds) => new RealSecondsWait(seconds);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());
    public static Wait For(AsyncOperation operation) => new AsyncWait(operation);
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static readonly Wait NextFrame = new FrameWait();

    internal sealed class GameSeconds(float seconds) : Wait { public readonly float Duration = seconds; }
    internal sealed class RealSecondsWait(double seconds) : Wait { public readonly double Duration = seconds; }
    internal sealed class UntilWait(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }
    internal sealed class AsyncWait(AsyncOperation op) : Wait { public readonly AsyncOperation Operation = op; }
    internal sealed class EndOfFrameWait : Wait;
    internal sealed class FrameWait : Wait;
}
