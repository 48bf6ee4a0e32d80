/*
 * Checks routines, delayed calls, posted work and awaited tasks by stepping a TestHost through
 * frames of known length. Routines and delayed calls are started on a component, here the nested
 * Host, and routines end when it is disabled or destroyed. Time starts at zero in each host, so
 * the expected time stamps are sums of the step lengths. The last two tests begin work on another
 * thread and check that it comes back to the main one at a frame.
 */
using System.Collections;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Reached by name through Invoke, so renaming it is only followed where nameof is used.
        /// </summary>
        public void Ping() => Seen.Add("ping@" + Time.Now.ToString("F2"));
    }

    /// <summary>
    /// Goes through the wait kinds in turn: the next frame, a length of time, then a nested
    /// enumerator that itself waits for the end of the frame. Each letter after "a" is logged just
    /// after a wait ends and so shows when it ended.
    /// </summary>
    private static IEnumerator Steps(List<string> log)
    {
        log.Add("a" + Time.FrameCount);
        yield return null;
        log.Add("b" + Time.FrameCount);
        yield return new WaitForSeconds(0.5f);
        log.Add("c" + Time.Now.ToString("F2"));
        yield return Inner(log);
        log.Add("e");
    }

    private static IEnumerator Inner(List<string> log)
    {
        yield return new WaitForEndOfFrame();
        log.Add("d");
    }

    /// <summary>
    /// The wait is far longer than the test runs, so the routine is still pending when its host is
    /// destroyed.
    /// </summary>
    private static IEnumerator LongWait()
    {
        yield return new WaitForSeconds(30f);
    }

    [Fact]
    public void A_routine_stopped_with_its_destroyed_host_holds_nothing_of_it()
    {
        using var host = new TestHost();
        SceneManager.Register("A", _ => new GameObject("h").AddComponent<Host>().StartRoutine(LongWait()));
        SceneManager.Register("B", _ => { });
        SceneManager.LoadScene("A");
        host.Step();
        // Looking the component up inside the lambda keeps it out of this method's locals, which
        // could otherwise hold it alive during the check.
        var left = Collection.Weakly(() => new object[] { EngineObject.FindObjectOfType<Host>() });

        // The load runs at the end of the frame; the stopped routine leaves the list on the next one.
        SceneManager.LoadScene("B");
        host.Step();

        Assert.True(Collection.AllCollected(left));
    }

    [Fact]
    public void Routine_runs_to_first_yield_at_once_then_resumes_by_wait_kind()
    {
        using var host = new TestHost();
        var h = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        var r = h.StartRoutine(Steps(log));
        Assert.Equal(new[] { "a0" }, log);
        host.Step(0.1f);
        Assert.Equal(new[] { "a0", "b1" }, log);
        // Time was 0.1 when the half-second wait began, so it is due at 0.6. These steps reach 0.5
        // and must log nothing; the next one resumes the routine.
        host.RunFor(0.4f, 0.1f);
        Assert.Equal(2, log.Count);
        host.Step(0.1f);
        Assert.Equal("c0.60", log[2]);
        // Both arrive in the same step as "c": the end-of-frame wait ends within that frame, and
        // the outer routine goes on as soon as Inner is done.
        Assert.Equal(new[] { "d", "e" }, log.Skip(3));
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Routines_stop_with_their_host_disabled_or_destroyed()
    {
        using var host = new TestHost();
        var go = new GameObject("h");
        var h = go.AddComponent<Host>();
        var ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var r1 = h.StartRoutine(Forever());
        host.Frames(2);
        go.SetActive(false);
        host.Frames(2);
        // One tick comes from StartRoutine itself and two from the frames before the host was
        // disabled. The second routine adds only its starting tick, as its host is destroyed
        // before another frame runs, which gives 4.
        Assert.Equal(3, ticks);
        Assert.False(r1.IsRunning);

        go.SetActive(true);
        var r2 = h.StartRoutine(Forever());
        EngineObject.Destroy(go);
        host.Frames(2);
        Assert.False(r2.IsRunning);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Routine_can_wait_on_another_routine_and_a_condition()
    {
        using var host = new TestHost();
        var h = new GameObject("h").AddComponent<Host>();
        var flag = false;
        var order = new List<string>();
        // flag is captured as a variable, so setting it below changes what the waiting predicate
        // sees.
        IEnumerator Child() { yield return new WaitUntil(() => flag); order.Add("child"); }
        IEnumerator Parent() { yield return h.StartRoutine(Child()); order.Add("parent"); }
        h.StartRoutine(Parent());
        host.Frames(3);
        Assert.Empty(order);
        flag = true;
        host.Frames(3);
        Assert.Equal(new[] { "child", "parent" }, order);
    }

    [Fact]
    public void Delayed_calls_run_by_name_and_cancel_by_name_or_all()
    {
        using var host = new TestHost();
        var h = new GameObject("h").AddComponent<Host>();
        h.Invoke(nameof(Host.Ping), 1f);
        h.Invoke("other", () => h.Seen.Add("other"), 0.5f);
        Assert.True(h.IsInvoking(nameof(Host.Ping)));
        h.CancelInvoke("other");
        // The run passes both due times, 0.5 and 1.0, so the missing "other" shows that the cancel
        // worked and not that time was too short.
        host.RunFor(1.1f, 0.1f);
        Assert.Equal(new[] { "ping@1.00" }, h.Seen);

        h.Invoke(nameof(Host.Ping), 0.2f);
        h.Invoke("x", () => h.Seen.Add("x"), 0.2f);
        h.CancelInvoke();
        host.RunFor(1f);
        Assert.Single(h.Seen);
        Assert.False(h.IsInvoking());
    }

    [Fact]
    public void Delayed_calls_due_in_one_frame_run_by_due_time_then_scheduling_order()
    {
        using var host = new TestHost();
        var h = new GameObject("h").AddComponent<Host>();
        var order = new List<string>();
        h.Invoke("late", () => order.Add("late"), 0.3f);
        h.Invoke("early", () => order.Add("early"), 0.1f);
        h.Invoke("tie", () => order.Add("tie"), 0.1f);
        // Scheduled from inside a call: waits for the next frame even when already due.
        h.Invoke("mid", () => { order.Add("mid"); h.Invoke("chained", () => order.Add("chained"), 0f); }, 0.2f);
        h.Invoke("cancelled", () => order.Add("cancelled"), 0.25f);
        h.Invoke("canceller", () => h.CancelInvoke("cancelled"), 0.05f);
        // One step makes all six calls due together: canceller at 0.05, early and tie at 0.1 in
        // the order they were scheduled, mid at 0.2, cancelled at 0.25, late at 0.3. As canceller
        // runs first, it still removes the 0.25 call although that is already due.
        host.Step(0.5f);
        Assert.Equal(new[] { "early", "tie", "mid", "late" }, order);
        host.Step(0.1f);
        Assert.Equal(new[] { "early", "tie", "mid", "late", "chained" }, order);
        Assert.False(h.IsInvoking());
    }

    [Fact]
    public void Dispatcher_runs_posted_work_next_frame_in_order_and_survives_a_failing_task()
    {
        using var host = new TestHost();
        var order = new List<int>();
        var t = new Thread(() =>
        {
            MainThread.Post(() => order.Add(1));
            MainThread.Post(() => throw new Exception("bad task"));
            MainThread.Post(() => { order.Add(2); MainThread.Post(() => order.Add(3)); });
        });
        t.Start();
        // Joining first makes sure the tasks are queued, so the empty list shows that they wait
        // for a frame.
        t.Join();
        Assert.Empty(order);
        host.Step();
        // Task 3 was posted while the queue was being run and waits for the following frame, so a
        // task that posts itself again cannot hold up a frame for ever.
        Assert.Equal(new[] { 1, 2 }, order);
        host.Step();
        Assert.Equal(new[] { 1, 2, 3 }, order);
        Assert.True(host.Logs.Contains("bad task"));
    }

    [Fact]
    public void Await_continues_on_the_main_thread_at_a_frame()
    {
        using var host = new TestHost();
        var mainId = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        async Task Work()
        {
            await Task.Run(() => { }).ConfigureAwait(true);
            ranOn = Environment.CurrentManagedThreadId;
        }
        var task = Work();
        // Frames must keep running while the task is pending, because its continuation needs this
        // thread; blocking on the task here would leave each waiting for the other.
        Assert.True(host.RunUntilExternal(() => task.IsCompleted));
        Assert.Equal(mainId, ranOn);
    }
}
