using System.Collections;
using System.Reflection;
using Korvane.Engine;

namespace Korvane.Bench.LongSession;

/// <summary>What lives on the screen at one moment: objects, components, running routines and the repeated calls among them.</summary>
internal readonly record struct Census(int Objects, int Components, int Routines, int RepeatedCalls, int Posted, string RoutineNames)
{
    // The engine keeps its routines to itself; a benchmark may look (FrameLoop.Routines, RoutineScheduler.routines, Routine.Steps).
    private const BindingFlags Hidden = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly PropertyInfo SchedulerOfLoop = typeof(FrameLoop).GetProperty("Routines", Hidden)
        ?? throw new MissingMemberException(nameof(FrameLoop), "Routines");

    private static readonly PropertyInfo StepsOfRoutine = typeof(Routine).GetProperty("Steps", Hidden)
        ?? throw new MissingMemberException(nameof(Routine), "Steps");

    public static Census Of(HeadlessHost host)
    {
        var scheduler = SchedulerOfLoop.GetValue(host.Loop)!;
        var list = scheduler.GetType().GetField("routines", Hidden)?.GetValue(scheduler) as IEnumerable
            ?? throw new MissingMemberException(scheduler.GetType().Name, "routines");
        // A routine's steps are its iterator method's object, "<Name>d__N"; InvokeRepeating's is the engine's Repeat.
        var running = list.Cast<Routine>().Where(r => r.IsRunning)
            .Select(r => StepsOfRoutine.GetValue(r)!.GetType().Name.Split('<', '>')[1]).Order(StringComparer.Ordinal).ToList();
        var repeated = running.Count(name => name == "Repeat");

        var (objects, components) = Count(host.Root!);
        return new Census(objects, components, running.Count, repeated, host.Services.MainThread.Count, string.Intern(string.Join(" + ", running)));
    }

    private static (int Objects, int Components) Count(ScreenObject obj)
    {
        var (objects, components) = (1, obj.Components.Count);
        foreach (var child in obj.Children)
        {
            var (o, c) = Count(child);
            objects += o;
            components += c;
        }

        return (objects, components);
    }
}
