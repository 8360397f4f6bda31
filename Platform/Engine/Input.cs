using System.Numerics;

namespace Plat.Engine;

/// <summary>What the back end reports for one frame, plus what scripts and tests inject.</summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[512];
    private readonly bool[] _wentDown = new bool[512];
    private readonly bool[] _wentUp = new bool[512];

    public Vector2 Pointer { get; set; }
    public bool PointerHeld { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerWentUp { get; private set; }

    /// <summary>Object paths clicked by script this frame, delivered by the UI event phase.</summary>
    public List<string> ScriptedClicks { get; } = new();

    internal void EndFrame()
    {
        Array.Clear(_wentDown);
        Array.Clear(_wentUp);
        PointerWentDown = PointerWentUp = false;
        ScriptedClicks.Clear();
    }

    /// <summary>Reports a key's state this frame; a change from the last frame counts as a press or release.</summary>
    public void SetKey(KeyCode key, bool down)
    {
        var i = (int)key;
        if ((uint)i >= _held.Length)
            return;
        if (down && !_held[i])
            _wentDown[i] = true;
        if (!down && _held[i])
            _wentUp[i] = true;
        _held[i] = down;
    }

    /// <summary>A press that goes down and up within this frame (scripted input).</summary>
    public void Tap(KeyCode key)
    {
        var i = (int)key;
        if ((uint)i >= _held.Length)
            return;
        _wentDown[i] = true;
    }

    public void SetPointer(Vector2 position, bool held)
    {
        Pointer = position;
        if (held && !PointerHeld)
            PointerWentDown = true;
        if (!held && PointerHeld)
            PointerWentUp = true;
        PointerHeld = held;
    }

    public bool IsHeld(KeyCode key) => (uint)key < _held.Length && _held[(int)key];

    public bool WentDown(KeyCode key) => (uint)key < _wentDown.Length && _wentDown[(int)key];

    public bool WentUp(KeyCode key) => (uint)key < _wentUp.Length && _wentUp[(int)key];

    internal void Reset()
    {
        Array.Clear(_held);
        EndFrame();
        PointerHeld = false;
        Pointer = default;
    }
}

/// <summary>The frame's input, read by components.</summary>
public static class Input
{
    public static InputState State { get; } = new();

    /// <summary>True only in the frame in which the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => State.WentDown(key);

    public static bool GetKey(KeyCode key) => State.IsHeld(key);

    public static bool GetKeyUp(KeyCode key) => State.WentUp(key);

    /// <summary>
    /// A raw axis, −1, 0 or +1 with no smoothing: "Horizontal" is left/right arrows and A/D,
    /// "Vertical" is down/up arrows and S/W. An unknown name gives 0.
    /// </summary>
    public static float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => Axis(KeyCode.LeftArrow, KeyCode.A, KeyCode.RightArrow, KeyCode.D),
        "Vertical" => Axis(KeyCode.DownArrow, KeyCode.S, KeyCode.UpArrow, KeyCode.W),
        _ => 0f,
    };

    private static float Axis(KeyCode neg1, KeyCode neg2, KeyCode pos1, KeyCode pos2)
    {
        var v = 0f;
        if (Pressed(pos1) || Pressed(pos2))
            v += 1;
        if (Pressed(neg1) || Pressed(neg2))
            v -= 1;
        return v;
    }

    // A tap from a script counts for the axis in its frame as well.
    private static bool Pressed(KeyCode k) => State.IsHeld(k) || State.WentDown(k);

    public static Vector2 PointerPosition => State.Pointer;
}
