using System.Numerics;

namespace Vellora.Engine;

public enum InputEventKind : byte
{
    /// <summary>The pointer went down at (A, B) window pixels.</summary>
    Down = 1,
    /// <summary>The pointer went up at (A, B).</summary>
    Up = 2,
    /// <summary>The pointer moved to (A, B).</summary>
    Move = 3,
    /// <summary>A typed character (<see cref="InputEvent.Value"/>), '\b' for a backspace, '\n' for Enter.</summary>
    Char = 4,
    /// <summary>The window's size (A, B) and its letterboxed picture (C, D, E, F).</summary>
    Screen = 5,
    /// <summary>The wall clock, as UTC ticks in <see cref="InputEvent.Value"/>.</summary>
    Clock = 6,
    /// <summary>Something the game learnt from outside (an ad's arrival): channel in A, value in <see cref="InputEvent.Value"/>.</summary>
    External = 7,
    /// <summary>A step's navigation and pause keys (A: the pressed keys as bits of their numbers) and the window's focus
    /// (B: 1 focused, 2 lost since the last step).</summary>
    Key = 8,
}

/// <summary>One thing from outside the game, applied at one step. Everything a run reads from outside is one of these,
/// so a list of them with the step each belongs to replays the run.</summary>
public readonly record struct InputEvent(InputEventKind Kind, float A = 0f, float B = 0f, float C = 0f, float D = 0f,
    float E = 0f, float F = 0f, long Value = 0)
{
    public Vector2 Point => new(A, B);

    public static InputEvent Pointer(InputEventKind kind, Vector2 at) => new(kind, at.X, at.Y);

    public static InputEvent Screen(Vector2 size, Rect viewport) =>
        new(InputEventKind.Screen, size.X, size.Y, viewport.X, viewport.Y, viewport.Width, viewport.Height);
}

/// <summary>Takes every input event a world applies, with its step (a replay being written).</summary>
public interface IInputRecorder
{
    void Record(long step, in InputEvent e);
}

/// <summary>Gives a world the events of each step instead of the devices and the built-in player (a replay being played).</summary>
public interface IInputPlayback
{
    /// <summary>Calls <paramref name="apply"/> for every event recorded for <paramref name="step"/>, in order.</summary>
    void EventsOf(long step, Action<InputEvent> apply);

    /// <summary>The last step the recording holds.</summary>
    long LastStep { get; }
}
