/*
 * Starts the tweens of one group on a target object when a chosen input event reaches this one,
 * and raises a single callback when they are done. Events arrive through HandleUIEvent, except
 * toggle changes, which come from a subscription made at start; both routes lead to Play. Play
 * sets each matching tween going and counts it in _active, and OnOneFinished counts them back down
 * until the callback is due.
 */
using Quennbrook.Engine;

namespace Quennbrook.UI;

public enum TweenTrigger { OnClick, OnHover, OnPress, OnHoverTrue, OnHoverFalse, OnPressTrue, OnPressFalse, OnToggle, OnSelect, OnDoubleClick }

public enum PlayDirection { Reverse = -1, Toggle = 0, Forward = 1 }

/// <summary>Plays the tweens of a target object (by group) when an input event happens on this object.</summary>
public sealed class PlayTweenTrigger : Component, IUIEventTarget
{
    private Toggle? _toggle;
    private int _active;

    public SceneObject? TweenTarget { get; set; }
    public int TweenGroup { get; set; }
    public TweenTrigger Trigger { get; set; } = TweenTrigger.OnClick;
    public PlayDirection PlayDirection { get; set; } = PlayDirection.Forward;
    public bool ResetOnPlay { get; set; }
    public bool IncludeChildren { get; set; }

    /// <summary>Raised once all the tweens played have finished.</summary>
    [NotSaved] public CallbackList Finished { get; } = new();

    protected override void OnStarted()
    {
        // Trigger is read here once for the subscription, so choosing OnToggle after the start
        // does not connect the toggle.
        if (Trigger == TweenTrigger.OnToggle)
        {
            _toggle = Owner.Get<Toggle>();
            _toggle?.Changed.Add(OnToggleChanged);
        }
    }

    protected override void OnDestroyed() => _toggle?.Changed.Remove(OnToggleChanged);

    private void OnToggleChanged() { if (_toggle != null) Play(_toggle.Value); }

    public void HandleUIEvent(in UIEvent e)
    {
        switch (Trigger)
        {
            case TweenTrigger.OnClick when e.Kind == UIEventKind.Click: Play(true); break;
            case TweenTrigger.OnDoubleClick when e.Kind == UIEventKind.DoubleClick: Play(true); break;
            case TweenTrigger.OnHover when e.Kind == UIEventKind.Hover: Play(e.Flag); break;
            case TweenTrigger.OnHoverTrue when e.Kind == UIEventKind.Hover && e.Flag: Play(true); break;
            case TweenTrigger.OnHoverFalse when e.Kind == UIEventKind.Hover && !e.Flag: Play(true); break;
            case TweenTrigger.OnPress when e.Kind == UIEventKind.Press: Play(e.Flag); break;
            case TweenTrigger.OnPressTrue when e.Kind == UIEventKind.Press && e.Flag: Play(true); break;
            case TweenTrigger.OnPressFalse when e.Kind == UIEventKind.Press && !e.Flag: Play(true); break;
            case TweenTrigger.OnSelect when e.Kind == UIEventKind.Select: Play(e.Flag); break;
        }
    }

    /// <summary>Plays the target's tweens of the group; <paramref name="forward"/> flips a reverse direction.</summary>
    public void Play(bool forward)
    {
        var target = TweenTarget ?? Owner;
        var tweens = IncludeChildren ? target.FindAllInChildren<Tweener>(includeInactive: true) : target.GetAll<Tweener>();
        _active = 0;
        foreach (var tw in tweens)
        {
            if (tw.TweenGroup != TweenGroup) continue;
            // Reverse turns the request round: with OnHover, a flag of true plays backward and
            // false plays forward. Toggle ignores the request and goes against each tween's own
            // last direction.
            bool dirForward = PlayDirection switch
            {
                PlayDirection.Reverse => !forward,
                PlayDirection.Toggle => tw.Direction < 0,
                _ => forward,
            };
            if (PlayDirection == PlayDirection.Toggle) tw.Toggle(); else tw.Play(dirForward);
            // Comes after the play call because the reset picks its start from the direction just
            // set: 0 forward, 1 backward.
            if (ResetOnPlay) tw.ResetToBeginning();
            _active++;
            // A tween raises Finished only in the Once style, so a looping or ping-pong tween in
            // the group holds the count above zero.
            tw.Finished.Add(OnOneFinished);
        }
    }

    private void OnOneFinished()
    {
        // Tweener.Current is the tween whose callback is running; taking the handler off it makes
        // the subscription good for one finish.
        Tweener.Current?.Finished.Remove(OnOneFinished);
        if (--_active <= 0) Finished.Invoke();
    }
}
