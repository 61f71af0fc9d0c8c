using System.Collections;
using Plaza.Engine.Core;

namespace Plaza.Engine.Routines;

/// <summary>A routine running across frames on the main thread, owned by a component.</summary>
public sealed class Routine : IRoutineWait
{
    // The stack holds nested routines (a yielded IEnumerator runs to its end before the outer one goes on).
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        stack.Push(steps);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    bool IRoutineWait.KeepWaiting => IsRunning;

    internal object? Waiting { get; set; }

    internal double WaitUntil { get; set; }

    /// <summary>The frame whose count was current when the routine started and ran its first step.</summary>
    internal int StartFrame { get; init; }

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
        Waiting = null;
    }

    /// <summary>Runs the routine until its next yield. Returns false when it has ended.</summary>
    internal bool Step(double now)
    {
        while (IsRunning && stack.Count > 0)
        {
            IEnumerator top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            object? yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Wait wait:
                    Waiting = wait;
                    WaitUntil = now + wait.Seconds;
                    return true;
                default:
                    Waiting = yielded;
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }
}
