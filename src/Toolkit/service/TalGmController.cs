using TalvexGM;

namespace TalvexGames;

/// <summary>The app controller placed in the scene; all behaviour is the base's.</summary>
public class TalGmController : TalGmControllerBase
{
    /// <summary>Creates the scene's app controller with these settings (see <see cref="TalGmControllerBase.Create{T}"/>).</summary>
    public static TalGmController Create(TalGmSettings settings) => Create<TalGmController>(settings);

    protected override void OnAwake() => base.OnAwake();

    protected override void OnApplicationPause(bool pauseStatus) => base.OnApplicationPause(pauseStatus);

    protected override void OnApplicationFocus(bool hasFocus) => base.OnApplicationFocus(hasFocus);

    protected override void OnQualitySettingsApplied(int qualitySetting) => base.OnQualitySettingsApplied(qualitySetting);
}
