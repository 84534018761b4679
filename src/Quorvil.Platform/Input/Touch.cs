namespace Quorvil.Platform.Input;

/// <summary>Where a finger is in its life: it went down, moved, rested, lifted, or was taken away by the system.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger in the current frame. Positions are screen pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int FingerId, Vec2 Position, Vec2 Delta, TouchPhase Phase);
