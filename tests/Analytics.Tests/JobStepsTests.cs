/*
 * Checks jobs written as async steps, which wait with Pause and announce a blocking call with
 * BeforeBlocking. On a simulated world the steps resume on the frame thread as frames advance the
 * game time; on a real-time world they run on workers. Jobs are scheduled with a one-hour
 * interval, so each runs once within its test. The steps record threads, times or counts, which
 * the test thread reads while it runs frames. Two tests cover how a reset or a quit deals with a
 * job that is still under way.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Analytics.Tests;

public sealed class JobStepsTests
{
    /// <summary>
    /// What a step saw when it ran: its thread and the SDK's clock in milliseconds, which on a
    /// simulated world is game time.
    /// </summary>
    private sealed record Step(string Name, int Thread, long GameMs);

    private static Step At(string name) => new(name, Environment.CurrentManagedThreadId, CorvelTimeUtils.Millis());

    [Fact]
    public void On_a_simulated_world_pauses_resume_on_the_frame_thread_at_their_game_time_and_only_a_blocking_step_leaves_it()
    {
        using var p = new SdkProcess(SdkProcess.NewFolder(), null, null);
        p.Start();
        var clock = (EngineTimeProvider)CorvelTimeUtils.Clock;
        int main = Environment.CurrentManagedThreadId;
        var steps = new ConcurrentQueue<Step>();
        CorvelThreadUtils.Schedule(async s =>
        {
            steps.Enqueue(At("start"));
            await s.Pause(TimeSpan.FromMilliseconds(200));
            steps.Enqueue(At("paused"));
            await s.BeforeBlocking(false); // nothing goes out: stays put
            await s.Pause(TimeSpan.FromMilliseconds(200));
            steps.Enqueue(At("before request"));
            await s.BeforeBlocking();
            Thread.Sleep(30); // a request on a worker
            steps.Enqueue(At("request"));
            await s.Pause(TimeSpan.FromMilliseconds(100));
            steps.Enqueue(At("after"));
        }, TimeSpan.FromHours(1));

        // The host waits for the blocking step: the frame that handed it out ends with it done.
        var wall = Stopwatch.StartNew();
        // The wall-clock limit keeps a stuck job from hanging the test; the comparison of names
        // below then fails on the missing steps.
        while (steps.Count < 5 && wall.Elapsed < TimeSpan.FromSeconds(20))
        {
            p.Host.RunFrame();
            // Once a frame has reached "before request", the worker's "request" step must be there
            // too, although it slept 30 ms of real time: the frame may not end before it.
            if (steps.Any(x => x.Name == "before request")) Assert.Contains(steps, x => x.Name == "request");
        }
        var got = steps.ToArray();
        Assert.Equal(["start", "paused", "before request", "request", "after"], got.Select(x => x.Name));
        // The first three steps share the frame thread, which also shows that
        // BeforeBlocking(false) did not move the job. After the real request, the next pause
        // brings it back there.
        Assert.Equal([main, main, main], new[] { got[0], got[1], got[2] }.Select(x => x.Thread));
        Assert.NotEqual(main, got[3].Thread);
        Assert.Equal(main, got[4].Thread);
        // Each pause ends at the first frame at or past its game time; the request took none.
        double frameMs = p.Host.Step * 1000;
        // Each tuple holds two step indexes and the pause between them. A pause can end up to one
        // frame late, and the extra 1 ms allows for times cut to whole milliseconds.
        foreach (var (from, to, ms) in new[] { (0, 1, 200), (1, 2, 200), (3, 4, 100) })
            Assert.InRange(got[to].GameMs - got[from].GameMs, ms, ms + frameMs + 1);
        Assert.Equal(got[2].GameMs, got[3].GameMs);
        Assert.Equal(0, clock.Busy);
    }

    [Fact]
    public void A_reset_ends_a_pause_under_way_and_the_job_stops()
    {
        using var p = new SdkProcess(SdkProcess.NewFolder(), null, null);
        p.Start();
        // Taken before the job starts, so that the job can tell after its pause whether a reset
        // has happened in the meantime.
        int generation = CorvelThreadUtils.Generation;
        int started = 0, resumed = 0, wentOn = 0;
        var job = CorvelThreadUtils.Schedule(async s =>
        {
            Interlocked.Increment(ref started);
            await s.Pause(TimeSpan.FromHours(1));
            Interlocked.Increment(ref resumed);
            if (generation != CorvelThreadUtils.Generation) return;
            Interlocked.Increment(ref wentOn);
        }, TimeSpan.FromHours(1));
        Assert.True(p.Pump(() => Volatile.Read(ref started) == 1, 5));
        // Two simulated seconds are far short of the hour, so the job must still be in its pause
        // when the reset comes.
        p.PumpFor(2);
        Assert.Equal(0, Volatile.Read(ref resumed));

        // The reset waits for jobs under way: the pause ends rather than hold it for an hour.
        var wall = Stopwatch.StartNew();
        CorvelMain.ResetProcessState();
        Assert.True(wall.Elapsed < TimeSpan.FromSeconds(5));
        Assert.Equal(0, CorvelThreadUtils.Running);
        Assert.True(job!.IsDone);
        // The pause returned instead of throwing, so the line after it ran once. The job then saw
        // a changed generation and left, which keeps wentOn at 0. A job has to make this check
        // itself after each pause.
        Assert.Equal(1, Volatile.Read(ref resumed));
        Assert.Equal(0, Volatile.Read(ref wentOn));
    }

    [Fact]
    public void A_job_that_keeps_going_round_after_the_last_frame_lets_the_quit_give_up_on_it()
    {
        using var p = new SdkProcess(SdkProcess.NewFolder(), null, null);
        p.Start();
        int generation = CorvelThreadUtils.Generation;
        int rounds = 0;
        CorvelThreadUtils.Schedule(async s =>
        {
            // Only a new generation ends this loop, so the job cannot finish by itself within the
            // time the quit allows.
            while (generation == CorvelThreadUtils.Generation)
            {
                Interlocked.Increment(ref rounds);
                await s.Pause(TimeSpan.FromMilliseconds(200));
            }
        }, TimeSpan.FromHours(1));
        Assert.True(p.Pump(() => Volatile.Read(ref rounds) >= 2, 5));

        // The clock stops and every pause now takes no time: the job spins on a worker until the reset, and the
        // quit's bounded wait says it did not finish instead of never returning.
        var finish = Task.Run(() => CorvelMain.Finish(TimeSpan.FromMilliseconds(300)));
        // Finish runs on a pool thread so that this wait can fail after 10 seconds instead of
        // hanging the test. It is given 300 ms and must return false for the unfinished job.
        Assert.True(finish.Wait(TimeSpan.FromSeconds(10)));
        Assert.False(finish.Result);
    }

    [Fact]
    public void On_a_world_paced_by_the_wall_clock_the_steps_run_on_workers_and_pauses_take_real_time()
    {
        using var p = new SdkProcess(SdkProcess.NewFolder(), null, null, configure: o => o.Realtime = true);
        // A shorter scheduler tick keeps the test quick, since ticks take real time here. It must
        // be set before Start hands the options to the SDK.
        p.Options.SchedulerTick = TimeSpan.FromMilliseconds(20);
        p.Start();
        int main = Environment.CurrentManagedThreadId;
        var threads = new ConcurrentQueue<int>();
        long startedTicks = 0, resumedTicks = 0;
        CorvelThreadUtils.Schedule(async s =>
        {
            threads.Enqueue(Environment.CurrentManagedThreadId);
            startedTicks = Stopwatch.GetTimestamp();
            await s.Pause(TimeSpan.FromMilliseconds(150));
            // The time is taken before the second Enqueue, so once the test sees two entries both
            // timestamps have been written.
            resumedTicks = Stopwatch.GetTimestamp();
            threads.Enqueue(Environment.CurrentManagedThreadId);
        }, TimeSpan.FromHours(1));
        Assert.True(p.PumpUnheld(() => threads.Count == 2, 10));
        Assert.DoesNotContain(main, threads);
        // The limit is 140 ms for a pause of 150, which leaves some room for timer precision.
        Assert.True(Stopwatch.GetElapsedTime(startedTicks, resumedTicks) >= TimeSpan.FromMilliseconds(140));
    }
}
