/*
 * Plays the first level in a real window with the autoplay bot and checks two pieces of feedback:
 * the praise word and the sound switch. The test builds the window and scene, then hands a
 * coroutine to a Runner; host.Run drives the bot, the scene and that coroutine frame by frame
 * until it quits. The coroutine only records what it sees in captured locals and pictures, and the
 * asserts read those after the window is closed and the process-wide state is put back.
 */
using System.Collections;
using EndToEnd.Tests;
using Game.Scripts.Models;
using Game.Scripts.Sound;
using Game.Scripts.Views;
using Game.Tests.Autoplay;
using Snugfit;
using Snugfit.Engine;
using Snugfit.Engine.RaylibHost;
using Snugfit.Engine.RaylibHost.Ui;
using Snugfit.Engine.UI;

namespace Game.Tests.Feedback;

/// <summary>The in-game panel in a real window, with the bot playing: the praise word, the sound switch.</summary>
public class PanelWindowTests : IClassFixture<XvfbDisplay>
{
    private readonly XvfbDisplay _display;

    public PanelWindowTests(XvfbDisplay display) => _display = display;

    private sealed class Runner : Component
    {
        /// <summary>
        /// Must be set before the component's Start runs, because it is read once there; left null,
        /// nothing is played.
        /// </summary>
        public Func<IEnumerator>? Script;
        protected override void Start()
        {
            if (Script != null) StartCoroutine(Script());
        }
    }

    [SkippableFact]
    public void An_accepted_box_gets_a_praise_word_and_the_sound_switch_mutes_and_is_kept()
    {
        _display.Require();
        var restore = WindowScript.UseDisplay(_display.Display!);
        var folder = Environment.GetEnvironmentVariable("SNUGFIT_FEEDBACK_SHOTS") ?? Path.Combine(Path.GetTempPath(), $"snugfit-feedback-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        var praiseShot = Path.Combine(folder, "praise-word.png");
        var muteShot = Path.Combine(folder, "mute-toggle.png");
        string? shownWord = null;
        bool mutedAfterPress = false;
        // Begins at -1, which the final check for 0 refuses, so a script that ends before reading
        // the switch cannot pass.
        int storedSwitch = -1;
        try
        {
            // Declared inside the try, so the overlay and then the window are disposed before the
            // finally block gives the display back.
            using var host = new RaylibWindowHost(540, 960, steadyClock: true) { FastForward = true };
            using var ui = new UiOverlayPass(host.Renderer.ContentRoot);
            host.Renderer.AddOverlay(ui);
            Game.Tests.content.GameContent.Use();
            PlayerPrefs.DeleteAll();
            PlayerData.ResetDeclarations();
            TalvexGM.TalGmControllerBase.ResetGate();
            GameScene.Build(new AppOptions(), ["1"]);
            var botObject = new SceneObject("Autoplay");
            Scene.DontDestroyOnLoad(botObject);
            var bot = botObject.AddComponent<AutoplayDriver>();
            bot.Begin(1, AutoplayPacing.Fast);

            IEnumerator Play()
            {
                SuccessWordsElement? words = null;
                // Waits until the word is active and has grown to at least 0.98 of its size, so
                // the picture does not catch it still popping in. The wait gives up after 40
                // seconds of unscaled time.
                for (float t = 0; t < 40 && (words?.Word == null || !words.Word.gameObject.activeInHierarchy || words.Word.transform.localScale.X < 0.98f); t += Time.unscaledDeltaTime)
                {
                    words ??= Scene.FindObjectOfType<SuccessWordsElement>();
                    yield return null;
                }
                shownWord = words?.Word?.text;
                WindowScript.Take(praiseShot);
                yield return null;
                yield return null;
                // The switch is pressed as a player would, with the bot's pointer.
                var toggle = Scene.FindObjectOfType<SoundToggleElement>()!;
                var point = ((RectTransform)toggle.transform).GetScreenBounds().center;
                bot.Pointer.MoveTo(point);
                yield return null;
                // The press is held over two frames before the release, so the interface sees down
                // and up in different frames.
                bot.Pointer.Press(point);
                yield return null;
                yield return null;
                bot.Pointer.Release(point);
                yield return null;
                mutedAfterPress = Audio.muted;
                // The fallback is 1, so reading 0 proves that the press wrote the key.
                storedSwitch = PlayerPrefs.GetInt(GameSounds.SoundOnKey, 1);
                WindowScript.Take(muteShot);
                yield return null;
                yield return null;
                Application.Quit();
            }

            new SceneObject("Script").AddComponent<Runner>().Script = Play;
            // 3600 frames, a minute at 60 a second, bound the run if the script never quits.
            host.Run(60 * 60);
        }
        finally
        {
            GameSounds.SoundOn = true;
            Input.Override = null;
            TalvexGM.TalGmControllerBase.ResetGate();
            Application.ResetQuitRequest();
            restore();
        }

        Assert.Contains(shownWord, new[] { "Great", "Excellent", "Perfect", "Amazing", "VeryGood" });
        Assert.True(mutedAfterPress, "the press did not mute the game");
        Assert.Equal(0, storedSwitch);
        Assert.True(new FileInfo(praiseShot).Length > 10_000 && new FileInfo(muteShot).Length > 10_000);
    }
}
