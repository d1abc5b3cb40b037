/*
 * Names the phases of a lid; IsClosed accepts only Closed.
 */
namespace Game.Scripts.Models;

public enum LidState
{
    Open = 0,
    Closed = 1,
    Opening = 2,
    Closing = 3,
    Shaking = 4,
}
