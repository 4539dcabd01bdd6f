/*
 * Checks that methods prepared on one thread with CodeWarmUp.TryPrepare need no compiling when
 * another thread first calls them. The test prepares them on a worker, then calls Start on the
 * listener, calls the methods, and expects StopAfterSentinel to return an empty list. The order
 * matters: the listener ignores compile events until Start names the calling thread.
 */
using System.Diagnostics.Tracing;
using System.Runtime.CompilerServices;

namespace Megastomp.Desktop.Tests;

public sealed class CodeWarmUpTests
{
    interface IDrawer { int Draw(int n); }
    sealed class Looping : IDrawer { public int Draw(int n) { int s = 0; for (int i = 0; i < n; i++) s += i * 3; return s; } }
    sealed class Straight : IDrawer { public int Draw(int n) => n * 7; }
    class Base { public virtual int Draw(int n) => n; }
    sealed class Overriding : Base { public override int Draw(int n) => n + 1; }
    static class Finds
    {
        /// <summary>
        /// Reflection hands TryPrepare the open generic definition, while the test calls
        /// Count&lt;string&gt;, so the preparation has to cover the code that reference types
        /// share.
        /// </summary>
        public static int Count<T>(List<object> all) where T : class { int n = 0; foreach (var o in all) if (o is T) n++; return n; }
    }

    [Fact]
    public void A_method_prepared_on_another_thread_is_not_compiled_again_when_first_called()
    {
        using var jit = new CompiledHere();
        Type[] types = [typeof(Looping), typeof(Straight), typeof(Overriding)];
        var methods = types.Select(t => t.GetMethod(nameof(IDrawer.Draw))!).Append(typeof(Finds).GetMethod(nameof(Finds.Count))!).ToList();
        var prepared = new List<bool>();
        var worker = new Thread(() => prepared.AddRange(methods.Select(m => CodeWarmUp.TryPrepare(m))));
        worker.Start();
        // Joining first makes the worker's results complete and visible here without a lock.
        worker.Join();
        Assert.All(prepared, Assert.True);

        jit.Start();
        // Looping gives 0+3+6 = 9, Straight 3*7 = 21 and Overriding 1+1 = 2, through interface and
        // virtual calls.
        int sum = new IDrawer[] { new Looping(), new Straight() }.Sum(d => d.Draw(3)) + ((Base)new Overriding()).Draw(1);
        Assert.Equal(9 + 21 + 2, sum);
        Assert.Equal(1, Finds.Count<string>(["a", 1, new object()]));
        Assert.Equal([], jit.StopAfterSentinel());
    }

    /// <summary>The methods of these tests compiled on the calling thread after <see cref="Start"/>.</summary>
    sealed class CompiledHere : EventListener
    {
        readonly List<string> _names = new();
        readonly ManualResetEventSlim _sentinel = new();
        string? _thread;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The runtime's JIT keyword: an event for every method compiled.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
        }

        /// <summary>
        /// The link reads like 4242/task/4250, so its last part is the system id of the current
        /// thread. Call it on the thread that will make the calls.
        /// </summary>
        public void Start() => _thread = Path.GetFileName(Directory.ResolveLinkTarget("/proc/thread-self", false)?.FullName);

        /// <summary>Compiles one more method here and waits for its event: the runtime's events arrive a little late, in order.</summary>
        public List<string> StopAfterSentinel()
        {
            Sentinel();
            Assert.True(_sentinel.Wait(TimeSpan.FromSeconds(10)), "no compile events arrived");
            lock (_names) return [.. _names];
        }

        /// <summary>
        /// Inlined into its caller it would have no compile event of its own, and the wait would
        /// time out.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        static void Sentinel() { }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // The prefix match also accepts names with a version suffix, such as
            // MethodLoadVerbose_V1.
            if (_thread is null || e.Payload is null || e.EventName?.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) != true) return;
            if (e.OSThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture) != _thread) return;
            var space = e.Payload[e.PayloadNames!.IndexOf("MethodNamespace")] as string;
            var name = e.Payload[e.PayloadNames.IndexOf("MethodName")] as string;
            if (space?.Contains(nameof(CodeWarmUpTests), StringComparison.Ordinal) != true) return;
            // Events come in order, so once this is set the earlier compiles are already in the
            // list.
            if (name == nameof(Sentinel)) _sentinel.Set();
            else if (name is nameof(IDrawer.Draw) or nameof(Finds.Count)) lock (_names) _names.Add($"{space}.{name}");
        }

        public override void Dispose()
        {
            base.Dispose();
            _sentinel.Dispose();
        }
    }
}
