/*
 * Lets scripts read and change widgets through static calls, with one class for each widget kind.
 * The typed overloads test their target with Live before touching a toolkit property. Overloads
 * that take a Component or SceneObject generally find the widget through Of and Get, then hand
 * over to the typed overload, where a failed look-up ends as an absent widget. Script functions
 * pass through Callbacks, which wraps them as parameterless actions and also converts tween styles
 * and replays tweens. The state kept here is the colour last set on a label and on a sprite.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.UI;
using static ScriptObjects;

// One-call access for the scripts to the widget settings they change most. Every operation does
// nothing (or gives the neutral value) for an absent widget or object.

public static class UILabel2Lua
{
    /// <summary>
    /// SetColor overwrites all four channels before each use, so no colour carries over from one
    /// label to the next.
    /// </summary>
    private static Color s_color = Color.Black;

    public static void SetText(Label? label, string? strText)
    {
        // Null text clears the label rather than leaving the old text standing.
        if (Live(label)) label!.Text = strText ?? string.Empty;
    }

    /// <summary>
    /// Channels go through unscaled, unlike SetEffect, which divides by 255: the 1 passed here
    /// corresponds to 255 there.
    /// </summary>
    public static void SetColor(Label? label, float r, float g, float b, float a)
    {
        if (!Live(label)) return;
        s_color = new Color(r, g, b, a);
        label!.Color = s_color;
    }

    public static void SetAlpha(Label? label, float fAlpha)
    {
        if (Live(label)) label!.Alpha = fAlpha;
    }

    public static void SetTopColor(Label? label, float r, float g, float b, float a)
    {
        if (Live(label)) label!.GradientTop = new Color(r, g, b, a);
    }

    public static void SetBottomColor(Label? label, float r, float g, float b, float a)
    {
        if (Live(label)) label!.GradientBottom = new Color(r, g, b, a);
    }

    /// <summary>The outline or shadow colour, each channel 0 to 255.</summary>
    public static void SetEffect(Label? label, float r, float g, float b, float a)
    {
        // Division by 255f keeps fractions, so 51 becomes 0.2 and 255 becomes 1; values outside 0
        // to 255 are not clamped here.
        if (Live(label)) label!.EffectColor = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    /// <summary>The toolkit's alignment: 0 automatic, 1 left, 2 centre, 3 right.</summary>
    public static void SetAlignment(Label? label, int enumType)
    {
        // An integer that names no alignment leaves the current one in place, because the cast
        // alone would accept any number.
        if (Live(label) && Enum.IsDefined((TextAlignment)enumType)) label!.Alignment = (TextAlignment)enumType;
    }

    public static void CopyText(string? text)
    {
        // Null or empty text leaves the clipboard's present content alone.
        if (!string.IsNullOrEmpty(text)) Clipboard.Text = text;
    }
}

public static class UIInput2Lua
{
    /// <summary>Makes <paramref name="del"/> the field's only change callback.</summary>
    public static void SetOnChange(TextInput? input, LuaFunctionRef? del) => SetOnChange(input, Callbacks.Of(del));

    /// <summary>
    /// A null script function arrives here as a null action, and Set is still called with it.
    /// </summary>
    public static void SetOnChange(TextInput? input, Action? del)
    {
        if (Live(input)) input!.ValueChanged.Set(del);
    }
}

public static class UISprite2Lua
{
    private static Color s_color = Color.Black;

    public static void SetSpriteName(Sprite? sprite, string? strSpriteName)
    {
        // Null keeps the current sprite, while an empty name is passed on.
        if (Live(sprite) && strSpriteName != null) sprite!.SpriteName = strSpriteName;
    }

    public static void SetSpriteName(Component? com, string? strSpriteName) => SetSpriteName(Of(com)?.Get<Sprite>(), strSpriteName);

    /// <summary>
    /// Null means there is no live sprite, so callers must be ready for it.
    /// </summary>
    public static string? GetSpriteName(Sprite? sprite) => Live(sprite) ? sprite!.SpriteName : null;

    public static void SetColor(Sprite? sprite, float r, float g, float b, float a)
    {
        if (!Live(sprite)) return;
        s_color = new Color(r, g, b, a);
        sprite!.Color = s_color;
    }

    public static void SetAlpha(Sprite? sprite, float fAlpha)
    {
        if (Live(sprite)) sprite!.Alpha = fAlpha;
    }

    public static void SetFillAmount(Sprite? sprite, float fFillAmount)
    {
        if (Live(sprite)) sprite!.FillAmount = fFillAmount;
    }

    public static void SetWidget(Sprite? sprite, int width, int height)
    {
        if (!Live(sprite)) return;
        sprite!.Width = width;
        sprite.Height = height;
    }

    public static void SetDepth(Sprite? sprite, int iDepth)
    {
        if (Live(sprite)) sprite!.Depth = iDepth;
    }

    public static void SetDepth(SceneObject? go, int iDepth) => SetDepth(Of(go)?.Get<Sprite>(), iDepth);

    /// <summary>The depth of the object's sprite; 0 without one.</summary>
    public static int GetDepth(SceneObject? go) => Of(go)?.Get<Sprite>()?.Depth ?? 0;
}

public static class UIButton2Lua
{
    /// <summary>Enables the object's button, or, without one, every collider on the object.</summary>
    public static void SetBtnEnabled(Component? com, bool state)
    {
        var go = Of(com);
        if (go == null) return;
        var button = go.Get<Button>();
        // The return keeps the colliders untouched when a button exists; they are switched
        // directly only as the fallback.
        if (button != null) { button.IsEnabled = state; return; }
        foreach (var c in go.GetAll<Collider>()) c.Enabled = state;
    }

    public static void SetBtnSprite(Button? button, string? spriteName)
    {
        if (!Live(button) || spriteName == null) return;
        button!.NormalSprite = spriteName;
        // The name is also written to the target when that is a sprite, so the displayed sprite is
        // updated in the same call; a target of another kind gets only the button's NormalSprite.
        if (button.Target is Sprite s) s.SpriteName = spriteName;
    }

    public static void SetBtnSprite(Component? com, string? spriteName) => SetBtnSprite(Of(com)?.Get<Button>(), spriteName);
}

public static class UIToggle2Lua
{
    public static void SetToggleValue(Toggle? toggle, bool value)
    {
        if (Live(toggle)) toggle!.Value = value;
    }

    /// <summary>The value; before the toggle has started, the one it starts with.</summary>
    public static bool GetToggleValue(Toggle? toggle) => Live(toggle) && toggle!.Value;

    public static void SetSceneObjectValue(SceneObject? go, bool value) => SetToggleValue(Of(go)?.Get<Toggle>(), value);

    public static void SetSceneObjectValue(Component? com, bool value) => SetSceneObjectValue(Of(com), value);

    /// <summary>
    /// False covers an absent object, an object without a toggle and a toggle that is off alike.
    /// </summary>
    public static bool GetSceneObjectValue(SceneObject? go) => GetToggleValue(Of(go)?.Get<Toggle>());

    public static bool GetSceneObjectValue(Component? com) => GetSceneObjectValue(Of(com));

    public static void SetToggleCollider(SceneObject? go, bool enable)
    {
        // Looks for a BoxCollider alone, so colliders of other shapes keep their state;
        // SetBtnEnabled's fallback covers them all.
        var box = Of(go)?.Get<BoxCollider>();
        if (box != null) box.Enabled = enable;
    }
}

public static class UIWidget2Lua
{
    /// <summary>The toolkit's pivot, 0 top left to 8 bottom right.</summary>
    public static void SetPivot(Widget? widget, int iPivot)
    {
        // An undefined number, such as 9, leaves the pivot unchanged.
        if (Live(widget) && Enum.IsDefined((Pivot)iPivot)) widget!.Pivot = (Pivot)iPivot;
    }

    /// <summary>Sets the offset of each side whose anchor has a target, then applies the anchors again.</summary>
    public static void SetAnchorAbsolute(Component? com, int left, int bottom, int right, int top)
    {
        // A component that is itself a widget is used directly; otherwise the widget is looked up
        // on its object.
        var w = com as Widget ?? Of(com)?.Get<Widget>();
        if (!Live(w)) return;
        // A side without a target keeps its stored offset, and the value passed for it is ignored.
        if (w!.LeftAnchor.Target != null) w.LeftAnchor.Absolute = left;
        if (w.BottomAnchor.Target != null) w.BottomAnchor.Absolute = bottom;
        if (w.RightAnchor.Target != null) w.RightAnchor.Absolute = right;
        if (w.TopAnchor.Target != null) w.TopAnchor.Absolute = top;
        // Runs once after all four sides, so the anchors are applied with the complete set of new
        // offsets.
        w.ResetAndUpdateAnchors();
    }
}

public static class UIScrollView2Lua
{
    public static bool SetContentPivotToTop(ScrollView? view) => SetContentPivot(view, Pivot.Top);
    public static bool SetContentPivotToBottom(ScrollView? view) => SetContentPivot(view, Pivot.Bottom);
    public static bool SetContentPivotToLeft(ScrollView? view) => SetContentPivot(view, Pivot.Left);
    public static bool SetContentPivotToCenter(ScrollView? view) => SetContentPivot(view, Pivot.Center);

    /// <summary>False when absent or already so; else stops the motion, sets the pivot and resets the scroll position.</summary>
    private static bool SetContentPivot(ScrollView? view, Pivot pivot)
    {
        // An unchanged pivot returns before anything is stopped, so repeating a call does not
        // disturb a scroll in progress.
        if (!Live(view) || view!.ContentPivot == pivot) return false;
        view.StopMotion();
        // Motion and spring are both off before the pivot changes and the position is reset, so
        // neither is running when the new position is set. The spring is optional.
        var spring = view.Owner.Get<PanelSpring>();
        if (spring != null) spring.Enabled = false;
        view.ContentPivot = pivot;
        view.ResetPosition();
        return true;
    }
}

public static class UISlider2Lua
{
    public static void SetSliderValue(Slider? slider, float fValue)
    {
        if (!Live(slider))
        {
            // An absent slider is reported as well as skipped, and a failed look-up in the
            // Component overload ends here too.
            GLogger.LogError("Error SetSliderValue, 传入参数有误，找不到可以设置的进度条");
            return;
        }
        slider!.Value = fValue;
    }

    public static void SetSliderValue(Component? com, float fValue) => SetSliderValue(com as Slider ?? Of(com)?.Get<Slider>(), fValue);

    /// <summary>
    /// 0 also stands for an absent slider, so the result alone cannot tell it from an empty one.
    /// </summary>
    public static float GetSliderValue(Slider? slider) => Live(slider) ? slider!.Value : 0f;

    public static void SetOnChange(Slider? slider, LuaFunctionRef? del) => SetOnChange(slider, Callbacks.Of(del));

    public static void SetOnChange(Slider? slider, Action? del)
    {
        if (Live(slider)) slider!.ValueChanged.Set(del);
    }
}

/// <summary>Script functions as toolkit callbacks (no arguments).</summary>
internal static class Callbacks
{
    /// <summary>
    /// IsAlive is tested at each call, not when wrapping, because the script function may be
    /// released while the widget still holds the action.
    /// </summary>
    public static Action? Of(LuaFunctionRef? f) => f == null ? null : () => { if (f.IsAlive) f.Invoke(); };

    /// <summary>The toolkit's play style from the scripts' integer: 0 once, 1 loop, 2 ping-pong.</summary>
    public static TweenStyle Style(int i) => Enum.IsDefined((TweenStyle)i) ? (TweenStyle)i : TweenStyle.Once;

    /// <summary>Back to the beginning, then forward with the given length and style.</summary>
    public static void Replay(Tweener t, float duration, int style)
    {
        // Duration and style are set before playback starts; an unknown style number falls back to
        // Once through Style.
        t.Duration = duration;
        t.Style = Style(style);
        // Play(true) selects the forward direction before the reset, so the tween is already set
        // to forward when it returns to its beginning.
        t.Play(true);
        t.ResetToBeginning();
    }
}
