namespace Utils;

/// <summary>A per-frame callback; it joins the <see cref="TickManager"/> when constructed.</summary>
public class Tick
{
    /// <summary>False once the tick is to leave the manager (at its next update).</summary>
    public bool isValid;

    /// <summary>A paused tick stays registered but is skipped.</summary>
    public bool isPause;

    public Tick()
    {
        isValid = true;
        Register();
    }

    public void Register() => TickManager.GetIns().Register(this);

    /// <summary>Called once per manager update with the frame's delta time.</summary>
    public virtual void Update(float delay) { }
}
