/*
 * Keeps one spelling of panel names; the controllers pass LoadingPanel and InGamePanel to
 * Nav.Panel.
 */
namespace Game.Scripts.Models;

public static class GameContentTypes
{
    public const string GameOverPanel = "GameOverPanel";
    public const string InGamePanel = "InGamePanel";
    public const string LoadingPanel = "LoadingPanel";
}
