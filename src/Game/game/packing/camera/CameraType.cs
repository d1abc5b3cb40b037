namespace Game.Scripts.Models;

/// <summary>The views of a level, one virtual camera each.</summary>
public enum CameraType
{
    StartCamera = 0,
    FinishCamera = 1,
    MidCamera = 2,
}
