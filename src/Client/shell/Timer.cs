namespace Utils;

public delegate void OnTimerHandler(float delay);

public delegate void OnCompleteHandler();

/// <summary>
/// Calls <see cref="timerHandler"/> each time more than one period has accumulated, at most once
/// per frame; with a positive repeat count it ends itself after the last firing.
/// </summary>
public class Timer : Tick
{
    public OnTimerHandler? timerHandler;
    public OnCompleteHandler? completeHandler;

    internal float _delay;
    internal float _time;
    internal int _repeat;

    /// <param name="delay">Period in seconds.</param>
    /// <param name="repeat">Firings before the timer ends; 0 or less runs until unregistered.</param>
    public Timer(float delay, int repeat)
    {
        _delay = delay;
        _time = 0;
        _repeat = repeat;
    }

    public void resetTime() => _time = 0;

    public override void Update(float delay)
    {
        if (isPause) return;
        _time += delay;
        if (!(_time > _delay)) return;
        _time -= _delay;
        timerHandler?.Invoke(delay);
        if (_repeat > 0)
        {
            _repeat--;
            if (_repeat == 0)
            {
                completeHandler?.Invoke();
                isValid = false;
            }
        }
    }
}
