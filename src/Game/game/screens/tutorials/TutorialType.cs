/*
 * Names the kinds of hint overlay that key the TutorialDictionary.
 */
namespace Game.Scripts.Models;

public enum TutorialType
{
    Tap = 0,
    Drag = 1,
    Hold = 2,
}
