/*
 * Connects a widget's toolkit events to script functions stored by event name. Registration adds
 * the listener to the scene object on demand; the toolkit then delivers events through
 * HandleUIEvent to OnUIEvent, which picks the script name and arguments for each kind. Most kinds
 * pass through IfCollider, which wants both a registered function and an enabled collider, while
 * clicks go through OnClick and its time check. The component overloads just work on the
 * component's owner.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.UI;

namespace Core.Common;

/// <summary>
/// Turns the input events of one widget into calls of the script functions registered on it. Most
/// events pass only while the object's collider is enabled; clicks are also debounced.
/// </summary>
public class LuaUIEventListener : LuaBehaviour, IUIEventTarget
{
    public const string CLICK_SOUND_NAME = "ui_button";

    /// <summary>Real seconds since start-up; tests replace it.</summary>
    [LuaHidden]
    public static Func<float> s_realtime = () => Clock.RealTimeSinceStartup;

    /// <summary>The least time in seconds between two accepted clicks.</summary>
    public float _fClickIntervalTime;

    /// <summary>When the last click was accepted, in real seconds since start-up.</summary>
    public float _fLastClickTime = -1f;

    // ---------------------------------------------------------------- script operations

    public static void RegisterDelegate(Component? component, string strEvent, LuaFunctionRef action) =>
        RegisterDelegate(component?.Owner, strEvent, action);

    /// <summary>
    /// Does nothing for a null or destroyed object, which also covers the component overload given
    /// null. Otherwise the object's listener is reused, or added on first registration.
    /// </summary>
    public static void RegisterDelegate(SceneObject? go, string strEvent, LuaFunctionRef action)
    {
        if (go == null || go.IsDestroyed) return;
        go.GetOrAdd<LuaUIEventListener>().RegisterDelegate(strEvent, action);
    }

    public static void RegisterDelegate(Component? component, string strEvent, bool needClickSound, LuaFunctionRef action) =>
        RegisterDelegate(component?.Owner, strEvent, needClickSound, action);

    public static void RegisterDelegate(SceneObject? go, string strEvent, bool needClickSound, LuaFunctionRef action)
    {
        if (go == null || go.IsDestroyed) return;
        RegisterDelegate(go, strEvent, action);
        // The sound component is also reused if present, so registering again sets its sound name
        // and adds no second one.
        if (needClickSound) go.GetOrAdd<UIOnclickSound>().soundName = CLICK_SOUND_NAME;
    }

    public static void RemoveDelegate(Component? component, string strEvent) => RemoveDelegate(component?.Owner, strEvent);

    public static void RemoveDelegate(SceneObject? go, string strEvent)
    {
        if (go == null || go.IsDestroyed) return;
        // Looks the listener up without adding one: an object that never had a registration has
        // nothing to remove.
        go.Get<LuaUIEventListener>()?.RemoveDelegate(strEvent);
    }

    public static void SetClickIntervalTime(Component? component, float fClickIntervalTime)
    {
        if (component == null || component.IsDestroyed) return;
        // An interval is kept only if the listener already exists, so call this after
        // RegisterDelegate; before it, the value goes nowhere.
        var listener = component.Owner.Get<LuaUIEventListener>();
        if (listener != null) listener._fClickIntervalTime = fClickIntervalTime;
    }

    // ---------------------------------------------------------------- events

    /// <summary>The object's collider is enabled (the engine has only the one kind; none counts as disabled).</summary>
    private bool ColliderEnabled => Owner.Get<Collider>() is { Enabled: true };

    void IUIEventTarget.HandleUIEvent(in UIEvent e) => OnUIEvent(e);

    /// <summary>Forwards one toolkit event by the listener's rules.</summary>
    public void OnUIEvent(in UIEvent e)
    {
        var go = Owner;
        // Each script function gets the widget's object first, then the event's own value if it
        // has one. Kinds not listed are ignored.
        switch (e.Kind)
        {
            case UIEventKind.Submit: IfCollider("OnSubmit", go); break;
            case UIEventKind.DoubleClick: IfCollider("OnDoubleClick", go); break;
            case UIEventKind.Hover: IfCollider("OnHover", go, e.Flag); break;
            case UIEventKind.Press: IfCollider("OnPress", go, e.Flag); break;
            case UIEventKind.Select: IfCollider("OnSelect", go, e.Flag); break;
            case UIEventKind.Scroll: IfCollider("OnScroll", go, e.Value); break;
            // Drag start, drag and drag end skip the collider check, so a script that disables the
            // collider during a drag still hears of its end.
            case UIEventKind.DragStart: _CallDelegate("OnDragStart", go); break;
            case UIEventKind.Drag: _CallDelegate("OnDrag", go, e.Delta); break;
            case UIEventKind.DragOver: IfCollider("OnDragOver", go); break;
            case UIEventKind.DragOut: IfCollider("OnDragOut", go); break;
            case UIEventKind.DragEnd: _CallDelegate("OnDragEnd", go); break;
            case UIEventKind.Drop: IfCollider("OnDrop", go, e.Other); break;
            case UIEventKind.Key: IfCollider("OnKey", go, (int)e.Key); break;
            case UIEventKind.Tooltip: IfCollider("OnTooltip", go, e.Flag); break;
            case UIEventKind.Click: OnClick(go); break;
        }
    }

    private void OnClick(SceneObject go)
    {
        if (!ColliderEnabled) return;
        float now = s_realtime();
        // Example: with an interval of 0.5 and the last click at 10.0, a click at 10.4 is dropped
        // and one at 10.6 passes. A dropped click leaves the stored time alone, so rapid tapping
        // doesn't prolong the wait. With the default interval of 0, only a click at the same clock
        // reading is dropped.
        if (now - _fLastClickTime <= _fClickIntervalTime) return;
        _fLastClickTime = now;
        _CallDelegate("OnClick", go);
    }

    private void IfCollider(string name, SceneObject go)
    {
        // The registration is tested first, which spares the collider lookup for events no script
        // listens to.
        if (HasDelegate(name) && ColliderEnabled) _CallDelegate(name, go);
    }

    private void IfCollider<T>(string name, SceneObject go, T arg)
    {
        if (HasDelegate(name) && ColliderEnabled) _CallDelegate(name, go, arg);
    }
}
