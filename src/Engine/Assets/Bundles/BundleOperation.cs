namespace Quennbrook.Engine;

/// <summary>
/// Bundle work running in the background: opening a bundle, reading assets. Its state is
/// polled once per frame on the main thread; <see cref="IsDone"/>, <see cref="Result"/> and
/// <see cref="Completed"/> change only there, so callers never see a half-finished result.
/// <see cref="Progress"/> follows the background work as it goes.
/// </summary>
public sealed class BundleOperation<T> : IAsyncOperation
{
    private Task<T>? _work;
    private Action<T>? _onMainThread;
    private volatile float _progress;
    private Action<BundleOperation<T>>? _completed;

    private BundleOperation() { }

    internal static BundleOperation<T> Start(Func<Action<float>, T> work, Action<T>? onMainThread = null)
    {
        var op = new BundleOperation<T> { _onMainThread = onMainThread };
        op._work = Task.Run(() => work(p => op._progress = Math.Clamp(p, 0f, 1f) * 0.99f));
        World.Post(op.Poll);
        return op;
    }

    public bool IsDone { get; private set; }

    /// <summary>0..1; 1 once done.</summary>
    public float Progress => IsDone ? 1f : _progress;

    /// <summary>What the work produced; default until done, and after a failure.</summary>
    public T? Result { get; private set; }

    /// <summary>Why the work failed; null while running and after success.</summary>
    public string? Error { get; private set; }

    bool IWaitable.KeepWaiting => !IsDone;

    /// <summary>Raised once on the main thread when the work ends, also on failure; at once when already done.</summary>
    public event Action<BundleOperation<T>>? Completed
    {
        add
        {
            if (IsDone) { value?.Invoke(this); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    private void Poll()
    {
        if (IsDone) return;
        if (!_work!.IsCompleted)
        {
            World.Post(Poll);
            return;
        }
        if (_work.IsFaulted)
        {
            var e = _work.Exception!.GetBaseException();
            Error = e.Message;
            EngineLog.Error(e.Message);
        }
        else
        {
            Result = _work.Result;
            if (Result != null && _onMainThread != null)
            {
                try { _onMainThread(Result); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        foreach (Action<BundleOperation<T>> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
