namespace Frostling.Engine;

/// <summary>
/// A desktop window's two kinds of pause. Minimised is the app in the background: the runtime's
/// pause and resume (<see cref="EngineRuntime.SetPaused"/>, which components hear, and which may
/// bring the app-open ad on the way back). A window that only lost the focus (the player clicked
/// another window) stops the game too, with a "paused" overlay, but it is not the app leaving: no
/// pause or resume reaches the components, so coming back shows no ad. The host asks
/// <see cref="Update"/> once a loop and runs the engine's frame only while it answers true.
/// </summary>
public sealed class WindowPause
{
    private readonly EngineRuntime _runtime;
    private bool _seenFocused;

    public WindowPause(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>The game waits because the window is minimised.</summary>
    public bool Minimised { get; private set; }

    /// <summary>The game waits because the window, though showing, has lost the focus: the host draws the "paused" overlay.</summary>
    public bool Unfocused { get; private set; }

    /// <summary>
    /// Takes the window's state; returns whether the engine runs its frame. A window that has never
    /// had the focus (a virtual screen without a window manager gives none) does not pause for it.
    /// </summary>
    public bool Update(bool minimised, bool focused)
    {
        if (minimised != Minimised)
        {
            Minimised = minimised;
            _runtime.SetPaused(minimised);
        }
        if (focused) _seenFocused = true;
        Unfocused = !minimised && !focused && _seenFocused;
        return !Minimised && !Unfocused;
    }
}
