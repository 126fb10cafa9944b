using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>
/// The pointer in screen pixels (origin top-left, y down). Hosts write the raw state before each frame;
/// the world derives pressed and released edges from it.
/// </summary>
public sealed class InputState
{
    private Vector2 rawPosition;
    private bool rawHeld;
    private bool rawPressQueued;
    private bool rawReleaseQueued;
    private readonly HashSet<string> keysDown = new();
    private readonly HashSet<string> keysPressed = new();
    private bool rawActivity;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }

    /// <summary>The primary button went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The primary button is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary button went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Real time of the last press or move with the button held.</summary>
    public double LastTouchRealTime { get; private set; }

    /// <summary>
    /// Any input this frame: a key down, any mouse button, the wheel, or the pointer moving. Idle timers read it,
    /// since a player on the keyboard or only moving the mouse is not idle.
    /// </summary>
    public bool AnyInput { get; private set; }

    /// <summary>Host side: input the named keys and the primary button do not cover (other keys and buttons, the wheel).</summary>
    public void NoteActivity() => rawActivity = true;

    /// <summary>Host side: where the pointer is and whether the button is down now.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        rawPosition = position;
        if (held && !rawHeld) rawPressQueued = true;
        if (!held && rawHeld) rawReleaseQueued = true;
        rawHeld = held;
    }

    public void SetPointerPosition(Vector2 position) => rawPosition = position;

    private bool fed;
    private Vector2 fedPosition;
    private bool fedHeld;

    /// <summary>
    /// A sample that goes in at the start of the next frame, after whatever the host wrote before it: how a player
    /// inside the game (the autoplay) works the pointer in either host.
    /// </summary>
    public void FeedNextFrame(Vector2 position, bool held)
    {
        fed = true;
        fedPosition = position;
        fedHeld = held;
    }

    /// <summary>Host side: a key went down this frame (named like "F11", "Escape", "Space").</summary>
    public void SetKey(string key, bool down)
    {
        if (down) { if (keysDown.Add(key)) keysPressed.Add(key); }
        else keysDown.Remove(key);
    }

    public bool KeyHeld(string key) => keysDown.Contains(key);
    public bool KeyPressed(string key) => keysPressed.Contains(key);

    internal void EndFrame() => keysPressed.Clear();

    internal void BeginFrame(double realTime)
    {
        if (fed)
        {
            fed = false;
            SetPointer(fedPosition, fedHeld);
        }
        PointerDelta = rawPosition - PointerPosition;
        PointerPosition = rawPosition;
        // A press and a release inside one frame still count as both, in that order over two frames.
        PointerPressed = rawPressQueued;
        PointerReleased = rawReleaseQueued && !rawPressQueued;
        if (PointerPressed) rawPressQueued = false;
        if (PointerReleased) rawReleaseQueued = false;
        PointerHeld = rawHeld || PointerPressed;
        if (PointerPressed || (PointerHeld && PointerDelta != Vector2.Zero)) LastTouchRealTime = realTime;
        AnyInput = rawActivity || PointerHeld || PointerReleased || PointerDelta != Vector2.Zero || keysDown.Count > 0 || keysPressed.Count > 0;
        rawActivity = false;
    }
}
