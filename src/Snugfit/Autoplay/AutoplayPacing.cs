namespace Snugfit;

/// <summary>
/// How fast the autoplay bot moves its pointer and how long it pauses. In the window it plays at a
/// person's pace so it can be watched; headless it plays as fast as the game lets it.
/// </summary>
public sealed record AutoplayPacing
{
    /// <summary>Pointer speed in window pixels per second (a move never takes fewer than two frames).</summary>
    public float PointerSpeed { get; init; }

    /// <summary>Shortest and longest time of one pointer move, seconds.</summary>
    public float MinMoveTime { get; init; }
    public float MaxMoveTime { get; init; }

    /// <summary>Pause after an item is taken, before it is carried, seconds.</summary>
    public float HoldBeforeCarry { get; init; }

    /// <summary>How long a tap or a click keeps the pointer down, seconds.</summary>
    public float TapTime { get; init; }

    /// <summary>Pause after each move, before the next decision, seconds.</summary>
    public float ThinkTime { get; init; }

    public static AutoplayPacing Human { get; } = new()
    {
        PointerSpeed = 1300f, MinMoveTime = 0.18f, MaxMoveTime = 0.8f, HoldBeforeCarry = 0.2f,
        TapTime = 0.1f, ThinkTime = 0.35f
    };

    public static AutoplayPacing Fast { get; } = new()
    {
        PointerSpeed = 60000f, MinMoveTime = 0f, MaxMoveTime = 0.1f, HoldBeforeCarry = 0f,
        TapTime = 0.03f, ThinkTime = 0.05f
    };

    public float MoveTime(float pixels) => Math.Clamp(pixels / PointerSpeed, MinMoveTime, MaxMoveTime);
}
