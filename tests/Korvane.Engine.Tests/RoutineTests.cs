using System.Collections;

namespace Korvane.Engine.Tests;

public class RoutineTests
{
    private readonly List<string> log = [];
    private Recorder owner = null!;

    private HeadlessHost StartedWithOwner(ScreenRegistry? extra = null)
    {
        var host = Hosts.Started(root => owner = root.Record(log, "owner"), extra);
        host.StepFrame();
        log.Clear();
        return host;
    }

    [Fact]
    public void The_first_step_runs_before_start_routine_returns()
    {
        StartedWithOwner();

        owner.StartRoutine(Steps());
        log.Add("returned");

        Assert.Equal(["step 1", "returned"], log);

        IEnumerator Steps()
        {
            log.Add("step 1");
            yield return null;
            log.Add("step 2");
        }
    }

    [Fact]
    public void Yielding_null_resumes_in_the_next_frame()
    {
        var host = StartedWithOwner();
        owner.StartRoutine(Steps());

        host.StepFrame();
        Assert.Equal(["a", "b"], log.Where(l => l is "a" or "b"));
        host.StepFrame();
        Assert.Equal(["a", "b", "c"], log.Where(l => l is "a" or "b" or "c"));

        IEnumerator Steps()
        {
            log.Add("a");
            yield return null;
            log.Add("b");
            yield return null;
            log.Add("c");
        }
    }

    [Theory]
    [InlineData(1.0 / 60, 90)]
    [InlineData(0.1, 15)]
    [InlineData(0.7, 3)]
    [InlineData(2.0, 1)]
    public void A_wait_of_seconds_resumes_in_the_first_frame_at_or_after_its_due_time(double frameSeconds, int framesToResume)
    {
        var host = StartedWithOwner();
        var started = host.Time.Seconds;
        double? resumedAt = null;
        owner.StartRoutine(Steps());

        var frames = 0;
        while (resumedAt is null)
        {
            host.StepFrame(frameSeconds);
            frames++;
        }

        Assert.Equal(framesToResume, frames);
        Assert.True(resumedAt >= started + 1.5 - 1e-6);

        IEnumerator Steps()
        {
            yield return Wait.Seconds(1.5);
            resumedAt = owner.Time.Seconds;
        }
    }

    [Fact]
    public void A_wait_of_zero_seconds_still_resumes_in_the_next_frame()
    {
        var host = StartedWithOwner();
        var resumed = false;
        owner.StartRoutine(Steps());

        Assert.False(resumed);
        host.StepFrame();
        Assert.True(resumed);

        IEnumerator Steps()
        {
            yield return Wait.Seconds(0);
            resumed = true;
        }
    }

    [Fact]
    public void A_routine_of_a_destroyed_screen_never_resumes()
    {
        var screens = new ScreenRegistry().Add("Other", () => new ScreenObject("Other"));
        var host = StartedWithOwner(screens);
        owner.StartRoutine(Steps());

        host.StepSeconds(0.5);
        owner.Screens.Load("Other");
        host.StepSeconds(3);

        Assert.Equal("Other", host.ActiveScreenName);
        Assert.DoesNotContain("resumed", log);

        IEnumerator Steps()
        {
            yield return Wait.Seconds(1);
            log.Add("resumed");
        }
    }

    [Fact]
    public void A_routine_of_a_destroyed_object_never_resumes_and_its_handle_stops_running()
    {
        var host = StartedWithOwner();
        var box = new ScreenObject("box");
        var boxOwner = box.Record(log, "box");
        owner.ScreenObject.AddChild(box);
        var routine = boxOwner.StartRoutine(Steps());

        owner.Destroy(box);
        host.StepFrames(3);

        Assert.False(routine.IsRunning);
        Assert.DoesNotContain("resumed", log);

        IEnumerator Steps()
        {
            yield return null;
            log.Add("resumed");
        }
    }

    [Fact]
    public void A_routine_stopped_by_its_handle_never_resumes_while_others_go_on()
    {
        var host = StartedWithOwner();
        var stopped = owner.StartRoutine(Counting("stopped"));
        owner.StartRoutine(Counting("kept"));

        host.StepFrame();
        owner.StopRoutine(stopped);
        host.StepFrames(2);

        Assert.False(stopped.IsRunning);
        Assert.Equal(2, log.Count(l => l == "stopped"));
        Assert.Equal(4, log.Count(l => l == "kept"));

        IEnumerator Counting(string name)
        {
            while (true)
            {
                log.Add(name);
                yield return null;
            }
        }
    }

    [Fact]
    public async Task Wait_for_a_task_resumes_in_the_frame_after_the_queue_delivered_its_completion()
    {
        var host = StartedWithOwner();
        var reply = new TaskCompletionSource<string>();
        string? seen = null;
        owner.StartRoutine(Steps());

        host.StepFrames(3);
        Assert.Null(seen);

        await Task.Run(() => host.Services.MainThread.Post(() => reply.SetResult("done")));
        Assert.False(reply.Task.IsCompleted);
        host.StepFrame();

        Assert.Equal("done", seen);

        IEnumerator Steps()
        {
            var wait = Wait.For(reply.Task);
            yield return wait;
            seen = wait.Result;
        }
    }

    [Fact]
    public void Yielding_a_routine_waits_until_it_has_finished()
    {
        var host = StartedWithOwner();
        owner.StartRoutine(Outer());

        host.StepSeconds(1);

        Assert.Equal(["outer", "inner", "inner done", "outer done"], log.Where(l => !l.StartsWith("owner", StringComparison.Ordinal)));

        IEnumerator Outer()
        {
            log.Add("outer");
            yield return Inner();
            log.Add("outer done");
        }

        IEnumerator Inner()
        {
            log.Add("inner");
            yield return Wait.Seconds(0.5);
            log.Add("inner done");
        }
    }

    [Fact]
    public void A_throwing_step_ends_its_routine_and_is_reported()
    {
        var host = StartedWithOwner();
        host.FailOnError = false;
        var routine = owner.StartRoutine(Steps());

        host.StepFrames(2);

        Assert.False(routine.IsRunning);
        Assert.Single(host.Errors);
        Assert.DoesNotContain("after", log);

        IEnumerator Steps()
        {
            yield return null;
            throw new InvalidDataException("unreadable");
#pragma warning disable CS0162 // the step after a throw is the point of the test
            log.Add("after");
#pragma warning restore CS0162
        }
    }

    [Fact]
    public void A_repeated_call_runs_at_once_then_every_interval_and_stops_with_its_owner()
    {
        var screens = new ScreenRegistry().Add("Other", () => new ScreenObject("Other"));
        var host = StartedWithOwner(screens);
        var calls = new List<double>();
        var start = host.Time.Seconds;

        owner.InvokeRepeating(() => calls.Add(owner.Time.Seconds - start), 7);
        Assert.Equal([0.0], calls);

        host.StepSeconds(6.9);
        Assert.Single(calls);
        host.StepSeconds(14.2);
        Assert.Equal([0, 7, 14, 21], calls.Select(c => Math.Round(c, 6)));

        owner.Screens.Load("Other");
        host.StepSeconds(30);
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void A_repeated_call_keeps_to_its_schedule_when_frames_are_uneven()
    {
        var host = StartedWithOwner();
        var calls = new List<double>();
        owner.InvokeRepeating(() => calls.Add(owner.Time.Seconds), 1);

        host.StepFrame(1.5);
        host.StepFrame(0.6);
        host.StepFrame(0.9);

        // Due at start + 1, + 2, + 3: the call at 2.1 does not push the next one back to 3.1.
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void A_repeated_call_after_a_stall_runs_once_and_keeps_its_schedule()
    {
        var host = StartedWithOwner();
        var start = host.Time.Seconds;
        var calls = new List<double>();
        owner.InvokeRepeating(() => calls.Add(Math.Round(owner.Time.Seconds - start, 6)), 7);

        host.StepFrame(22);
        host.StepSeconds(6.5);
        host.StepSeconds(0.5);

        Assert.Equal([0, 22, 28], calls);
    }

    [Fact]
    public void A_repeated_call_that_throws_is_reported_and_still_repeats()
    {
        var host = StartedWithOwner();
        host.FailOnError = false;
        var calls = 0;

        owner.InvokeRepeating(() => throw new InvalidOperationException("call " + ++calls), 1);
        host.StepSeconds(2);

        Assert.Equal(3, calls);
        Assert.Equal(3, host.Errors.Count);
    }

    public enum Ending
    {
        StepsRunOut,
        Handle,
        StopRoutine,
        StoppedInItsOwnStep,
        ObjectDestroyed,
        ScreenReplaced,
        Quit,
    }

    [Theory]
    [InlineData(Ending.StepsRunOut)]
    [InlineData(Ending.Handle)]
    [InlineData(Ending.StopRoutine)]
    [InlineData(Ending.StoppedInItsOwnStep)]
    [InlineData(Ending.ObjectDestroyed)]
    [InlineData(Ending.ScreenReplaced)]
    [InlineData(Ending.Quit)]
    public void However_a_routine_ends_its_steps_are_disposed_once_and_never_resumed(Ending ending)
    {
        var screens = new ScreenRegistry().Add("Other", () => new ScreenObject("Other"));
        var host = StartedWithOwner(screens);
        var box = owner.ScreenObject.AddChild("box", default);
        var boxOwner = box.Record(log, "box");
        Routine? routine = null;
        var steps = new CountedSteps
        {
            Length = ending == Ending.StepsRunOut ? 1 : int.MaxValue,
            OnStep = () =>
            {
                if (ending == Ending.StoppedInItsOwnStep && routine is not null)
                {
                    routine.Stop();
                }
            },
        };
        routine = boxOwner.StartRoutine(steps);
        host.StepFrame();

        switch (ending)
        {
            case Ending.Handle: routine.Stop(); break;
            case Ending.StopRoutine: boxOwner.StopRoutine(routine); break;
            case Ending.ObjectDestroyed: owner.Destroy(box); break;
            case Ending.ScreenReplaced: owner.Screens.Load("Other"); host.StepFrame(); break;
            case Ending.Quit: host.Quit(); break;
        }

        var stepsAtEnd = steps.Steps;
        Assert.Equal(1, steps.Disposals);
        if (!host.IsQuit)
        {
            host.StepFrames(3);
        }

        Assert.False(routine.IsRunning);
        Assert.Equal(stepsAtEnd, steps.Steps);
        Assert.Equal(1, steps.Disposals);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_nested_routine_unwinds_before_the_one_that_waits_on_it_when_that_is_stopped_or_its_screen_replaced(bool stopped)
    {
        var screens = new ScreenRegistry().Add("Other", () => new ScreenObject("Other"));
        var host = StartedWithOwner(screens);
        var outer = owner.StartRoutine(Outer());
        host.StepFrame();

        if (stopped)
        {
            outer.Stop();
        }
        else
        {
            owner.Screens.Load("Other");
            host.StepFrame();
        }

        host.StepFrames(2);
        Assert.Equal(["inner finally", "outer finally"], log.Where(l => l.EndsWith("finally", StringComparison.Ordinal)));

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
                log.Add("outer resumed");
            }
            finally
            {
                log.Add("outer finally");
            }
        }

        IEnumerator Inner()
        {
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                log.Add("inner finally");
            }
        }
    }

    [Fact]
    public void A_throwing_clean_up_of_a_stopped_routine_fails_the_next_step_like_a_throwing_step()
    {
        var host = StartedWithOwner();
        var routine = owner.StartRoutine(new CountedSteps { DisposeThrows = new InvalidDataException("clean-up fault") });

        routine.Stop();
        var error = Assert.Throws<InvalidOperationException>(() => host.StepFrame());

        Assert.IsType<InvalidDataException>(error.InnerException);
        Assert.Single(host.Errors);
    }
}
