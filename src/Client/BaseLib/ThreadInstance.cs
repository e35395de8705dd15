using Quennbrook.Engine;

namespace BaseLib;

/// <summary>
/// Runs slow jobs off the main thread: queued jobs on one shared background worker, or a job
/// alone on a thread of its own. Results travel back through fields the main thread polls.
/// </summary>
public sealed class ThreadInstance
{
    /// <summary>Milliseconds the worker rests after a batch of jobs.</summary>
    public static int theadSleepFunc = 10;

    /// <summary>Milliseconds the worker waits for work when its queue is empty.</summary>
    public static int theadSleepStep = 200;

    private static ThreadInstance? _threader;
    private static readonly List<(Thread Thread, StopSignal Signal)> _threads = new();
    private static readonly object s_threaderLock = new();

    [ThreadStatic] private static StopSignal? s_currentSignal;

    private readonly Thread _thread;
    private readonly List<Action> _funcs = new();
    private readonly object _lock = new();
    private readonly StopSignal _signal = new();

    private ThreadInstance()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "ThreadInstance worker" };
        _thread.Start();
    }

    /// <summary>
    /// True inside a job whose worker has been stopped by <see cref="Clear"/>: a long job may
    /// poll it and end early; its result is no longer wanted.
    /// </summary>
    public static bool StopRequested => s_currentSignal?.IsSet ?? false;

    /// <summary>Queues <paramref name="job"/> on the shared worker, starting it when needed.</summary>
    public static void RunFunc(Action job) => RunFunc(job, false);

    /// <summary>With <paramref name="aloneThread"/>, runs <paramref name="job"/> once on a new background thread.</summary>
    public static void RunFunc(Action job, bool aloneThread)
    {
        if (job == null) return;
        if (aloneThread)
        {
            var signal = new StopSignal();
            var t = new Thread(() =>
            {
                s_currentSignal = signal;
                RunGuarded(job, signal);
            }) { IsBackground = true, Name = "ThreadInstance job" };
            lock (s_threaderLock)
            {
                // Finished threads need no stopping; keep the list to the live ones.
                _threads.RemoveAll(e => !e.Thread.IsAlive);
                _threads.Add((t, signal));
            }
            t.Start();
            return;
        }

        ThreadInstance worker;
        lock (s_threaderLock) worker = _threader ??= new ThreadInstance();
        lock (worker._lock)
        {
            worker._funcs.Add(job);
            Monitor.Pulse(worker._lock);
        }
    }

    /// <summary>
    /// Stops the shared worker (its queue is dropped) and every dedicated thread, newest first.
    /// A job already running finishes on its own but its worker takes no further jobs.
    /// </summary>
    public static void Clear()
    {
        ThreadInstance? worker;
        lock (s_threaderLock)
        {
            worker = _threader;
            _threader = null;
        }
        if (worker != null)
        {
            lock (worker._lock)
            {
                worker._funcs.Clear();
                worker._signal.IsSet = true;
                Monitor.Pulse(worker._lock);
            }
        }

        lock (s_threaderLock)
        {
            for (int i = _threads.Count - 1; i >= 0; i--) _threads[i].Signal.IsSet = true;
            _threads.Clear();
        }
    }

    /// <summary>Jobs queued on the shared worker and not yet taken.</summary>
    public static int PendingCount
    {
        get
        {
            ThreadInstance? worker;
            lock (s_threaderLock) worker = _threader;
            if (worker == null) return 0;
            lock (worker._lock) return worker._funcs.Count;
        }
    }

    private void Loop()
    {
        s_currentSignal = _signal;
        var batch = new List<Action>();
        while (!_signal.IsSet)
        {
            lock (_lock)
            {
                if (_funcs.Count == 0)
                {
                    // Woken early by a new job or by Clear.
                    Monitor.Wait(_lock, theadSleepStep);
                    continue;
                }
                batch.AddRange(_funcs);
                _funcs.Clear();
            }

            foreach (var job in batch)
            {
                if (_signal.IsSet) break;
                RunGuarded(job, _signal);
            }
            batch.Clear();
            if (!_signal.IsSet) Thread.Sleep(theadSleepFunc);
        }
    }

    private static void RunGuarded(Action job, StopSignal signal)
    {
        try { job(); }
        catch (Exception e)
        {
            // An escaped exception would end the whole process from a background thread.
            if (!signal.IsSet) EngineLog.Exception(e);
        }
    }

    private sealed class StopSignal
    {
        private volatile bool _set;
        public bool IsSet { get => _set; set => _set = value; }
    }
}
