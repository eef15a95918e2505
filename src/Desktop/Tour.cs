/*
 * Opens a window, installs the game in a fresh world and walks it through a fixed series of
 * screens, saving pictures on the way. Run owns the set-up, the clean-up and the exit code; Walk
 * holds the script in Through, built on helpers that advance frames, wait for a state, click and
 * take a shot. Nothing moves unless a helper runs a frame, so the script decides how long each
 * screen lasts. The steps depend on their order, since each starts from the state the one before
 * left.
 */
using System.Numerics;
using Vellora.Engine;
using Vellora.Engine.RaylibBackend;

namespace Vellora.Desktop;

/// <summary>
/// Drives the real game in a window through its screens, as a player would (pointer presses on the buttons, a
/// held pointer in play), and writes a screenshot of each into a folder: the pictures of the README and of a
/// look over every screen. Preferences live in a fresh folder inside the output, so a player's own are not
/// touched.
/// </summary>
internal static class Tour
{
    public static int Run(TourSettings settings, TextWriter output, TextWriter error)
    {
        Directory.CreateDirectory(settings.OutputDir);
        // Lies in the system's temporary folder, with the process id in its name so that two tours
        // at once don't share preferences.
        var dataDir = Path.Combine(Path.GetTempPath(), "vellora-tour-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        var log = new Log(null, LogLevel.Warning, error);
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(new RaylibOptions { Width = settings.Width, Height = settings.Height, Resizable = false });
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"vellora: shots: {e.Message}");
            return CommandLine.Failed;
        }
        try
        {
            // The backend is disposed before the outer finally block deletes the data folder.
            using (backend)
            {
                var prefs = new PreferenceStore(Path.Combine(dataDir, "prefs.json"), log);
                var world = new World(7, prefs, log);
                world.Platform = new HeadlessPlatform(log, dataDir);
                VelloraGame.Install(world, new GameOptions { Levels = LevelTable.LoadDefault(), Settings = GameSettings.LoadDefault() });
                var walk = new Walk(world, new GameHost(world, backend), backend, settings, output);
                walk.Through();
                // One picture that was asked for but not saved makes the whole tour fail.
                return walk.Written == walk.Asked ? CommandLine.Ok : CommandLine.Failed;
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private sealed class Walk(World world, GameHost host, RaylibBackend backend, TourSettings settings, TextWriter output)
    {
        /// <summary>
        /// Asked counts the shots that pass the Only filter, Written those confirmed as saved; Run
        /// compares the two.
        /// </summary>
        public int Asked, Written;

        /// <summary>
        /// Counts time in frames, 60 to the second, whatever the real speed: 2.5 seconds are 150
        /// frames. At least one frame runs, unless the window is asked to quit.
        /// </summary>
        private void Frames(float seconds)
        {
            for (int i = 0, n = Math.Max(1, (int)MathF.Ceiling(seconds * 60f)); i < n && !backend.ShouldQuit; i++) host.RunFrame();
        }

        /// <summary>
        /// Tests before each frame, so a state already reached costs none, and 5 seconds allow at
        /// most 300 frames. The callers here ignore the result: after a timeout the walk goes on
        /// from whatever is showing.
        /// </summary>
        private bool Until(Func<bool> done, float seconds)
        {
            for (int i = 0; i < seconds * 60f && !backend.ShouldQuit; i++)
            {
                if (done()) return true;
                host.RunFrame();
            }
            return done();
        }

        /// <summary>
        /// A name outside Only returns before it is counted, yet the walk still passes through its
        /// screen, as later steps build on it.
        /// </summary>
        private void Shot(string name)
        {
            if (settings.Only is { } only && !only.Contains(name)) return;
            Asked++;
            var path = Path.Combine(settings.OutputDir, name + ".png");
            backend.RequestScreenshot(path);
            host.RunFrame();
            // The path is compared so that the record of an earlier shot isn't counted for this
            // one.
            if (backend.LastScreenshot is { Saved: true } shot && shot.Path == path)
            {
                Written++;
                output.WriteLine(Path.GetFullPath(path));
            }
        }

        /// <summary>
        /// Presses the middle of the component, converted from canvas to window coordinates. The
        /// press and the release each get a frame of their own, so the game sees both. A null
        /// component, or one without a RectTransform, is passed over without a frame.
        /// </summary>
        private void Click(Component? c)
        {
            if (c?.GetComponent<RectTransform>() is not { } rect) return;
            var pixel = UiScaling.CanvasToWindow(rect.GetCanvasRect().Center, world.Viewport, UiScaling.ReferenceResolution);
            world.Input.MoveTo(pixel);
            world.Input.Press();
            host.RunFrame();
            world.Input.Release();
            host.RunFrame();
        }

        private static ViewManager Vm => ViewManager.Instance!;
        private AdNetwork? Network => AdNetwork.Find(world);

        /// <summary>Closes a full-window ad once it may be closed, as a player would.</summary>
        private void CloseAnyAd()
        {
            // Returns at once when no ad is showing; otherwise it waits up to 6 seconds before
            // asking to close.
            if (Network is not { OnScreen: not null } network) return;
            Until(() => network.CanClose, 6f);
            network.AskClose();
            Frames(0.2f);
        }

        /// <summary>
        /// The saved level is set before the scene loads. The wait then needs both the scene's name
        /// and the playing state, since the name alone doesn't show that play has begun.
        /// </summary>
        private void Play(int level)
        {
            world.Prefs.SetInt(PlayerPrefsKey.SAVED_LEVEL_PPK, level);
            world.Scenes.LoadScene(IngameScene.Name);
            Until(() => world.Scenes.ActiveSceneName == IngameScene.Name && IngameManager.Instance is { IngameState: IngameState.Ingame_Playing }, 5f);
        }

        public void Through()
        {
            world.Input.Autopilot = true;
            world.Scenes.LoadNow(LoadingScene.Name);
            Frames(0.3f);
            Shot("loading");

            Until(() => world.Scenes.ActiveSceneName == HomeScene.Name, 5f);
            Frames(2.5f); // the slides end and the banner arrives
            Shot("home");

            // Looked up before the click and kept, because the panel is later closed by a direct
            // call and not through a button.
            var shop = Vm.Transform.Find("ShopPanel")?.GameObject.GetComponent<ShopPanel>();
            Click(Vm.HomeViewController!.Transform.Find("SkinsButton")?.GameObject.GetComponent<Button>());
            Frames(1.2f);
            Shot("shop");
            shop?.Close();
            Frames(0.2f);

            Click(Vm.HomeViewController!.settingButtonViewTrans);
            Frames(1.2f);
            Shot("settings");
            Click(Vm.HomeViewController!.paymentButton);
            Frames(0.4f);
            Shot("payment");
            Vm.Transform.Find("PaymentPanel")?.GameObject.SetActive(false);
            Click(Vm.HomeViewController!.ShareTra);
            Frames(0.4f);
            Shot("share");
            world.FindObjectOfType<SharePanel>()?.Close();
            Click(Vm.HomeViewController!.settingButtonViewTrans);
            Frames(1f);

            // Level 1 held from the start: the hint, smashing, and the finish with its coins.
            Play(1);
            Frames(0.5f);
            Shot("hint");
            // Stays pressed through the next shot until the level is completed, or for 20 seconds
            // at most.
            world.Input.Press();
            Frames(0.45f);
            Shot("play");
            Until(() => IngameManager.Instance is { IngameState: IngameState.Ingame_CompletedLevel }, 20f);
            world.Input.Release();
            Frames(0.35f);
            Shot("finish");
            Frames(0.9f);
            Shot("result");

            // Fire mode in the middle of a tall level, reached by the built-in player as a good player would.
            Play(12);
            var player = world.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();
            player.secondsBeforeTap = float.PositiveInfinity;
            // Also ends when the level is no longer being played, so a lost or finished run
            // doesn't use up the full 60 seconds.
            Until(() => PlayerController.Instance is { isImmortal: true } || IngameManager.Instance is not { IngameState: IngameState.Ingame_Playing }, 60f);
            Frames(0.05f);
            Shot("fire");
            // Switched off, and the pointer released below, so the automatic player doesn't carry
            // over into the next level.
            player.GameObject.SetActive(false);
            world.Input.Autopilot = true;
            world.Input.Release();

            // Level 2 held from the start loses: the shatter, the revive offer, then the failed result.
            Play(2);
            world.Input.Press();
            Until(() => PlayerController.Instance is { PlayerState: PlayerState.Player_Died }, 20f);
            world.Input.Release();
            Frames(0.12f);
            Shot("death");
            // Active in the hierarchy means that the view and its parents are all switched on.
            Until(() => Vm.IngameViewController!.reviveViewControl!.GameObject.ActiveInHierarchy, 5f);
            Frames(0.8f);
            Shot("revive");
            Click(Vm.IngameViewController!.reviveViewControl!.closeReviveViewButtonTrans);
            Frames(1.6f);
            Shot("failed");

            // The fifth level's result asks for a rating and shows an interstitial over everything.
            world.Prefs.SetInt(PlayerPrefsKey.SAVED_LEVEL_PPK, 5);
            IngameManager.Instance?.GameOver();
            world.Scenes.LoadScene(IngameScene.Name);
            Until(() => IngameManager.Instance is { IngameState: IngameState.Ingame_Playing }, 5f);
            // Ends the level by a direct call, so the result appears without the level being
            // played.
            IngameManager.Instance!.GameOver();
            Frames(1.2f);
            Shot("interstitial");
            // The ad covers the window, so it has to go before the rating can be pictured.
            CloseAnyAd();
            Frames(1f);
            Shot("rating");
        }
    }
}

/// <summary>
/// Only holds shot names as passed to Shot, such as "home", without the extension; null takes every
/// picture.
/// </summary>
internal sealed record TourSettings(string OutputDir, int Width, int Height, IReadOnlySet<string>? Only);
