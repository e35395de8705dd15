using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>
/// Input from somewhere other than the device. While <see cref="Input.Source"/> is set the window
/// host feeds <see cref="Input"/> from it before each frame instead of polling the device, so what
/// it holds is not overwritten by the real pointer.
/// </summary>
public interface IInputSource
{
    /// <summary>Feeds <see cref="Input"/> for the frame about to begin.</summary>
    void Feed();

    /// <summary>A window size asked for since the last call, or null.</summary>
    (int Width, int Height)? TakeResizeRequest();
}

/// <summary>
/// A device played by a program (a test driver): it holds what a player's hand would — where the
/// pointer is, which buttons and keys are down — and queues wheel turns and typed text for the next
/// frame. Presses and releases reach the game as a device's do: a change of held state shows as
/// down or up in the next frame.
/// </summary>
public sealed class SimulatedInput : IInputSource
{
    private readonly bool[] _buttons = new bool[3];
    private readonly HashSet<Key> _keys = new();
    private readonly List<Key> _released = new();
    private readonly List<Key> _tapped = new();
    private readonly System.Text.StringBuilder _typed = new();
    private Vector2 _pointer;
    private Vector2 _scroll;
    private (int, int)? _resize;

    public Vector2 Pointer => _pointer;

    public void MoveTo(Vector2 position) => _pointer = position;

    public void Press(PointerButton button) => _buttons[(int)button] = true;

    public void Release(PointerButton button) => _buttons[(int)button] = false;

    public bool IsHeld(PointerButton button) => _buttons[(int)button];

    public void PressKey(Key key)
    {
        if (key != Key.None) _keys.Add(key);
    }

    public void ReleaseKey(Key key)
    {
        if (!_keys.Remove(key)) return;
        // Let go before the game saw it down: still one press, as a quick tap on a keyboard is.
        if (Input.GetKey(key)) _released.Add(key);
        else _tapped.Add(key);
    }

    /// <summary>Wheel movement for the next frame (y positive away from the player).</summary>
    public void Scroll(Vector2 delta) => _scroll += delta;

    /// <summary>Text typed in the next frame.</summary>
    public void Type(string text) => _typed.Append(text);

    /// <summary>Asks the host to resize its window before the next frame.</summary>
    public void RequestResize(int width, int height) => _resize = (Math.Max(1, width), Math.Max(1, height));

    public (int Width, int Height)? TakeResizeRequest()
    {
        var r = _resize;
        _resize = null;
        return r;
    }

    public void Feed()
    {
        Input.SetPointerPosition(_pointer);
        for (int i = 0; i < _buttons.Length; i++)
        {
            var b = (PointerButton)i;
            if (_buttons[i]) Input.PressButton(b);
            else Input.ReleaseButton(b);
        }
        foreach (var k in _keys) Input.PressKey(k);
        foreach (var k in _released) Input.ReleaseKey(k);
        _released.Clear();
        foreach (var k in _tapped) Input.TapKey(k);
        _tapped.Clear();
        if (_scroll != Vector2.Zero)
        {
            Input.AddScroll(_scroll);
            _scroll = Vector2.Zero;
        }
        if (_typed.Length > 0)
        {
            Input.AddTypedText(_typed.ToString());
            _typed.Clear();
        }
    }
}
