/*
 * Steps each routine once as it starts and at most once per RunFrame after that, when what it
 * yielded is over. New routines wait in a second list until the next RunFrame merges them, so a
 * routine may start others while the main list is being walked. Stopping only marks a routine;
 * RunFrame drops the marked ones at its end.
 */
using System.Collections;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;

namespace Plaza.Engine.Routines;

/// <summary>Resumes the loop's routines once per frame, after Update.</summary>
public sealed class RoutineScheduler
{
    private readonly GameLoop loop;
    private readonly List<Routine> routines = [];
    private readonly List<Routine> added = [];

    internal RoutineScheduler(GameLoop loop) => this.loop = loop;

    /// <summary>Routines still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (Routine r in routines) if (r.IsRunning) n++;
            foreach (Routine r in added) if (r.IsRunning) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator steps)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException("A destroyed component cannot start a routine.");
        var routine = new Routine(owner, steps) { StartFrame = loop.Time.FrameCount };
        // The first step runs here, so a routine that ends or throws before yielding is never
        // queued.
        if (Advance(routine)) added.Add(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (Routine r in routines) if (r.Owner == owner) r.Stop();
        foreach (Routine r in added) if (r.Owner == owner) r.Stop();
    }

    internal void RunFrame()
    {
        routines.AddRange(added);
        added.Clear();
        double now = loop.Time.TimeAsDouble;
        int frame = loop.Time.FrameCount;
        for (int i = 0; i < routines.Count; i++)
        {
            Routine r = routines[i];
            // One started during this frame (in Start or Update) has had its step: it resumes next frame.
            if (!r.IsRunning || r.StartFrame == frame) continue;
            if (r.Owner.IsDestroyed) { r.Stop(); continue; }
            // Waiting holds the last yielded object; null or an unrecognised one adds no delay. A
            // Wait of 0.5 yielded at 2.0 is ready from 2.5.
            bool ready = r.Waiting switch
            {
                null => true,
                Wait => now >= r.WaitUntil,
                IRoutineWait w => !w.KeepWaiting,
                _ => true,
            };
            if (ready) Advance(r);
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool Advance(Routine r)
    {
        // A throw ends only this routine; the others still get their step.
        try
        {
            return r.Step(loop.Time.TimeAsDouble);
        }
        catch (Exception e)
        {
            Log.Exception("Routine of " + r.Owner.GetType().Name, e);
            r.Stop();
            return false;
        }
    }
}
