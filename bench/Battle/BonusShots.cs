/*
 * Takes a series of pictures of dialogs and bonus-level moments, each in a world of its own with a
 * fresh data folder. Run reads the settings and walks the list from Shots; Take prepares the saved
 * values, loads the game scene and runs the window until its time is up. What happens inside a
 * shot is driven by a Script component: its steps fire at set times after the level is ready, and
 * pointer gestures queue samples that are sent to the X server frame by frame. Process-wide
 * instances are cleared after each shot so the next one does not meet objects of a disposed world.
 */
using System.Globalization;
using System.Numerics;
using PawsAndArrows.Engine;
using PawsAndArrows.Engine.Desktop;
using PawsAndArrows.Game;
using PawsAndArrows.Game.Ads;
using PawsAndArrows.Game.Models;

namespace PawsAndArrows.Bench;

/// <summary>
/// Pictures of the bonus level, the settings, the rating request, the bin and the other small dialogs in the real
/// window, for looking at them. Runs only when PAWS_BONUS_SHOTS names a folder (and a display is at hand);
/// PAWS_BONUS_SIZE (for example 960x540) sets the window, PAWS_BONUS_ONLY picks scenes by name.
/// </summary>
public sealed class BonusShots : IQuickBench
{
    public string Name => "BonusShots";

    /// <summary>
    /// Steps only registers actions on the script before the scene loads. Prepare, when given, runs
    /// after the common saved values are set, so it can override them.
    /// </summary>
    private sealed record Shot(string Name, float Seconds, Action<Script> Steps, Action? Prepare = null);

    public void Run(IDictionary<string, double> figures, TextWriter report)
    {
        string? folder = Environment.GetEnvironmentVariable("PAWS_BONUS_SHOTS");
        if (string.IsNullOrEmpty(folder)) { report.WriteLine("   skipped (set PAWS_BONUS_SHOTS to a folder for the pictures)"); return; }
        if (!DesktopHost.CanOpenDisplay(out var reason)) { report.WriteLine("   skipped: " + reason); return; }
        Directory.CreateDirectory(folder);
        int w = 540, h = 960;
        string? size = Environment.GetEnvironmentVariable("PAWS_BONUS_SIZE");
        // Width and height change only when there are exactly two parts and both parse; otherwise
        // the window stays 540 by 960.
        if (size != null && size.Split('x') is [var ws, var hs] && int.TryParse(ws, out int pw) && int.TryParse(hs, out int ph)) { w = pw; h = ph; }
        string? only = Environment.GetEnvironmentVariable("PAWS_BONUS_ONLY");
        string suffix = w > h ? "-wide" : "";

        foreach (var shot in Shots())
        {
            // Each comma-separated part matches anywhere in a name, with case respected:
            // "settings,rating" takes both settings shots and both rating shots.
            if (only != null && !only.Split(',').Any(o => shot.Name.Contains(o, StringComparison.Ordinal))) continue;
            string path = Path.Combine(folder, shot.Name + suffix + ".png");
            bool ok = Take(shot, path, w, h, out string error);
            report.WriteLine($"   {shot.Name}: {(ok ? path : "not written " + error)}");
        }
    }

    private static IEnumerable<Shot> Shots()
    {
        // The bonus level, from the offer to its result (layout 6: twelve units).
        yield return new Shot("offer-free", 1.2f, s => s.At(0.2f, _ => Ui().BonusLevelPopup!.Show(null)));
        // Differs from the free offer by the play count, which is stored before the scene loads,
        // and by a later picture.
        yield return new Shot("offer-video", 4.0f, s => s.At(0.2f, _ => Ui().BonusLevelPopup!.Show(null)),
            () => World.Current.Prefs.SetInt("play_bonus_level_count", 2));
        yield return new Shot("bonus-hand", 2.6f, s => s.At(0.2f, _ => EnterBonus(6)));
        yield return new Shot("bonus-line", 3.0f, s =>
        {
            s.At(0.2f, _ => EnterBonus(6));
            s.At(1.2f, sc => sc.Swipe(0, 7, 1.4f, release: false));
        });
        yield return new Shot("bonus-flight", 3.5f, s =>
        {
            s.At(0.2f, _ => EnterBonus(6));
            s.At(1.2f, sc => sc.Swipe(0, 12, 1.8f, release: true));
        });
        // The steps equal those of bonus-flight. The swipe lasts from 1.2 to about 3.0 seconds, so
        // this later picture shows what follows the release.
        yield return new Shot("bonus-merged", 6.0f, s =>
        {
            s.At(0.2f, _ => EnterBonus(6));
            s.At(1.2f, sc => sc.Swipe(0, 12, 1.8f, release: true));
        });
        yield return new Shot("bonus-battle", 11.0f, s =>
        {
            s.At(0.2f, _ => EnterBonus(6));
            s.At(1.2f, sc => sc.Swipe(0, 12, 1.8f, release: true));
            s.At(6.0f, sc => sc.Tap(LevelControl.instance!.btn_start!));
        });
        // The 60 seconds are only an upper bound: the When condition normally ends the run 4.5
        // seconds after the result dialog is shown.
        yield return new Shot("bonus-result", 60.0f, s =>
        {
            s.At(0.2f, _ => EnterBonus(1));
            s.At(1.2f, sc => sc.Swipe(0, 4, 1.0f, release: true));
            s.At(5.0f, sc => sc.Tap(LevelControl.instance!.btn_start!));
            s.When(() => WinPopup.instance is { IsShown: true }, 4.5f);
        }, () => PrefData.rated = true);

        // Settings with every switch on, then every switch off.
        yield return new Shot("settings-on", 1.2f, s => s.At(0.2f, _ => Ui().ShowSetting()));
        yield return new Shot("settings-off", 2.4f, s =>
        {
            // The taps share one sample queue. Each takes three samples, about 0.05 seconds, so at
            // 0.3 second spacing one is normally finished before the next is queued.
            s.At(0.2f, _ => Ui().ShowSetting());
            s.At(0.6f, sc => sc.Tap(Find("SettingPopup", "sound")));
            s.At(0.9f, sc => sc.Tap(Find("SettingPopup", "music")));
            s.At(1.2f, sc => sc.Tap(Find("SettingPopup", "vibrate")));
            s.At(1.5f, sc => sc.TapAt(Find("SettingPopup", "slider"), 0.3f));
            s.At(1.8f, sc => sc.Tap(Find("SettingPopup", "fullscreen")));
        });

        yield return new Shot("rating", 1.2f, s => s.At(0.2f, _ => Ui().RatingPopup!.Show(null)));
        yield return new Shot("rating-four", 1.6f, s =>
        {
            s.At(0.2f, _ => Ui().RatingPopup!.Show(null));
            s.At(0.8f, sc => sc.Tap(Find("RatingPopup", "star4")));
        });

        // The bin: a unit dragged over it, then dropped on it.
        yield return new Shot("bin-drag", 2.5f, s => s.At(1.0f, sc => sc.DragToBin(release: false)), Team);
        yield return new Shot("bin-confirm", 3.0f, s => s.At(1.0f, sc => sc.DragToBin(release: true)), Team);

        // Needs no steps, as the picture depends on the saved values alone; they replace the 10
        // and the level 5 set in Take.
        yield return new Shot("new-map", 2.0f, s => { }, () =>
        {
            World.Current.Prefs.SetInt("new_map_seen", 1);
            PrefData.level_unlock = 6;
        });
        yield return new Shot("catalogue-enemies", 1.6f, s =>
        {
            s.At(0.2f, _ => Ui().ShowDictionary());
            s.At(0.8f, sc => sc.Tap(Find("DictionaryPopup", "tab_enemy")));
        });
    }

    private static void Team()
    {
        // Off the fifth levels, whose one-time offer would open over the grid.
        PrefData.level_unlock = 6;
        PrefData.current_team = new current_team(new List<team_position>
        {
            new(animal_type.animal, evolution.e3, 6), new(animal_type.human, evolution.e2, 7), new(animal_type.animal, evolution.e1, 8),
            new(animal_type.human, evolution.e4, 2),
        }).ToJson();
    }

    private static UIController Ui() => UIController.instace!;

    /// <summary>
    /// The dialog is found first and the element searched for inside it, so an equal name in
    /// another dialog is not picked up. Dialog and element must both exist.
    /// </summary>
    private static SceneObject Find(string dialog, string name) =>
        World.Current.FindFirst<UIController>()!.SceneObject.FindDeep(dialog)!.FindDeep(name)!;

    /// <summary>Enters the bonus level on layout <paramref name="index"/> (the random pick is replaced).</summary>
    private static void EnterBonus(int index)
    {
        var lc = LevelControl.instance!;
        lc.go_level_bonus = true;
        lc.LoadLevel(PrefData.level_unlock);
        // This has to follow LoadLevel, which makes its own pick; hiding all layouts first leaves
        // exactly one shown. The index below is clamped, so 6 with five layouts would show the
        // last, number 4.
        for (int i = 0; i < lc.level_bonus.Count; i++) lc.level_bonus[i].SetActive(false);
        lc.level_bonus[Math.Min(index, lc.level_bonus.Count - 1)].SetActive(true);
    }

    /// <summary>
    /// Returns whether the picture was written, with the host's error text or an empty string in
    /// the out parameter.
    /// </summary>
    private static bool Take(Shot shot, string path, int w, int h, out string error)
    {
        var data = Path.Combine(Path.GetTempPath(), "paws-bonus-shot", Guid.NewGuid().ToString("N"));
        // The fixed seed is the same for all shots, which helps to keep pictures comparable
        // between runs.
        using var world = new World(new WorldOptions { DataFolder = data, LogToFile = false, Seed = 3, ScreenWidth = w, ScreenHeight = h });
        using var _ = world.MakeCurrent();
        var previous = GameBoot.Templates;
        GameBoot.Templates = () => UnitTemplates.Of(world).ToLists();
        PopupGDPR.rate_gdpr = true;
        PopupGDPR.rate_gdpr_value = true;
        PrefData.level_unlock = 5;
        PrefData.long_coin = 5000;
        PrefData.animal_level = 4;
        PrefData.human_level = 3;
        PrefData.animal_spawn_count = 12;
        PrefData.human_spawn_count = 9;
        world.Prefs.SetInt("new_map_seen", 10);
        PrefData.current_team = new current_team(new List<team_position> { new(animal_type.animal, evolution.e3, 7) }).ToJson();
        // Must stay after the common values above, which would otherwise overwrite it, and before
        // the scene load below.
        shot.Prepare?.Invoke();

        // The result may be null, in which case the script sends no pointer input; the timed steps
        // still run and the picture is still taken.
        using var driver = XTestDriver.TryOpen(out string why);
        var script = new SceneObject("shot driver").AddComponent<Script>();
        script.Driver = driver;
        script.SceneObject.SurviveSceneLoads();
        shot.Steps(script);
        try
        {
            GameBoot.Register(world);
            world.Scenes.LoadNow(SceneIndex.Game);
            // Step times count from the moment the level is ready, so 1.5 seconds are added to
            // allow for getting there.
            var result = DesktopHost.Run(world, new DesktopRunOptions
            {
                Width = w, Height = h, ScreenshotPath = path, GameSecondsLimit = 1.5 + shot.Seconds, Audio = false,
            });
            error = result.Error ?? "";
            return result.ScreenshotWritten;
        }
        finally
        {
            // These statics outlive the world, and this runs on failure too, so one failed shot
            // leaves nothing behind for the next.
            GameBoot.Templates = previous;
            LevelControl.instance = null;
            UIController.instace = null;
            LevelBonus.instance = null;
            Ally.current = null;
            WinPopup.instance = null;
            WinPopup.ResetProcessState();
            UIController.ResetProcessState();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Timed steps from the moment the level is ready, and a pointer the steps can hold and move.</summary>
    internal sealed class Script : Behaviour
    {
        private readonly List<(float at, Action<Script> step)> steps = new();
        /// <summary>
        /// Samples are only appended; the index below marks the next one to send, so gestures
        /// queued one after another play in order.
        /// </summary>
        private readonly List<(Vector2 pos, bool held)> feed = new();
        private int fed;
        /// <summary>
        /// Negative until the level has first been seen ready; after that it is the zero point for
        /// all step times.
        /// </summary>
        private double readyAt = -1;
        private Func<bool>? until;
        private float untilExtra;
        private double metAt = -1;

        public void At(float seconds, Action<Script> step) => steps.Add((seconds, step));

        /// <summary>Stops the clock of the shot only once <paramref name="condition"/> holds, plus <paramref name="extra"/> seconds.</summary>
        public void When(Func<bool> condition, float extra) { until = condition; untilExtra = extra; }

        protected internal override void EachFrame()
        {
            var lc = LevelControl.instance;
            if (lc is not { IsReady: true }) return;
            if (readyAt < 0) readyAt = World.Time.Time;
            double t = World.Time.Time - readyAt;
            for (int i = 0; i < steps.Count; i++)
            {
                // Steps need not be registered in time order, since the whole list is checked each
                // frame. Those due in the same frame run in the order they were added.
                if (steps[i].at > t) continue;
                var step = steps[i].step;
                // The step leaves the list before it runs, so it fires once. Stepping the index
                // back keeps the entry that moved into this place from being skipped.
                steps.RemoveAt(i--);
                step(this);
            }
            // The time of the first success is kept, so the condition is not asked again, even if
            // it stops holding.
            if (until != null && metAt < 0 && until()) metAt = World.Time.Time;
            if (metAt >= 0 && World.Time.Time - metAt > untilExtra) World.Quit();

        }

        /// <summary>The real pointer of the X server, moved and pressed as a player's mouse would be.</summary>
        internal XTestDriver? Driver;
        /// <summary>
        /// The button state last sent; Send compares against it so that the button is only driven
        /// on a change.
        /// </summary>
        private bool down;

        /// <summary>
        /// Game time at which sample 0 would have been due, or -1 while no samples are being
        /// played.
        /// </summary>
        private double feedFrom = -1;

        // One sample is a sixtieth of a second of game time, whatever the window's frame rate: a slow frame moves
        // on through samples of the same button state, never past a press or a release.
        protected internal override void AfterFrame()
        {
            if (Driver == null) return;
            if (fed >= feed.Count)
            {
                // With the queue used up, the clock is cleared so that the next gesture starts
                // fresh, unless the last sample is to be held, which is then sent again every
                // frame.
                if (!holdLast || feed.Count == 0) { feedFrom = -1; return; }
                Send(feed[^1]);
                return;
            }
            // The start is set back by the samples already sent: with 3 sent at time 10.0 it
            // becomes 9.95, so sample 3 is due right now.
            if (feedFrom < 0) feedFrom = World.Time.Time - fed / 60.0;
            // Take a tap (pressed, pressed, released) with one sample sent and a frame of 0.1
            // seconds: about six samples are due, yet the loop stops before the release. The
            // second press goes out now and the release in the next frame.
            int due = (int)((World.Time.Time - feedFrom) * 60.0);
            while (fed + 1 < feed.Count && fed < due && feed[fed + 1].held == feed[fed].held) fed++;
            Send(feed[fed++]);
        }

        private void Send((Vector2 pos, bool held) sample)
        {
            // The pointer moves before the button changes, so a press lands at the new position.
            Driver!.MovePointer(sample.pos);
            if (sample.held != down) Driver.Button(down = sample.held);
        }

        public void Tap(SceneObject element)
        {
            // The position is read once, when the tap is queued; an element that moves afterwards
            // is not followed.
            var p = element.GetComponent<UIRect>()!.ScreenCenter;
            feed.Add((p, true));
            feed.Add((p, true));
            feed.Add((p, false));
        }

        public void TapAt(SceneObject element, float x)
        {
            var corners = new Vector2[4];
            element.GetComponent<UIRect>()!.GetScreenCorners(corners);
            // Opposite corners average to the centre, which supplies the height. The next line
            // replaces X by a fraction of the width: 0.3 on a bar from 100 to 300 gives 160.
            var p = Vector2.Lerp(corners[0], corners[2], 0.5f);
            p.X = corners[0].X + (corners[2].X - corners[0].X) * x;
            feed.Add((p, true));
            feed.Add((p, true));
            feed.Add((p, false));
        }

        /// <summary>Presses on unit <paramref name="from"/> of the shown layout and slides over the next ones up to <paramref name="to"/> (exclusive).</summary>
        public void Swipe(int from, int to, float seconds, bool release)
        {
            var bonus = LevelBonus.instance!;
            // Allows an end beyond the layout: 12 on a layout of eight units slides over all
            // eight.
            to = Math.Min(to, bonus.allies.Count);
            int frames = Math.Max(2, (int)(seconds * 60f));
            var points = new List<Vector2>();
            // The units are projected when the swipe is queued, so the path does not follow later
            // movement.
            for (int i = from; i < to; i++) points.Add(Screen(bonus.allies[i].Transform.Position + new Vector3(0f, 0.5f, 0f)));
            // The interpolation below needs two ends, so a lone unit is doubled and the pointer
            // rests on it.
            if (points.Count == 1) points.Add(points[0]);
            for (int f = 0; f <= frames; f++)
            {
                // Each stretch between units gets equal time, whatever its length. With 4 points
                // and 60 frames, frame 30 gives 1.5, halfway from point 1 to point 2. At frame 60
                // it gives 3, and the clamp to segment 2 makes that the end of the last stretch.
                float k = f / (float)frames * (points.Count - 1);
                int seg = Math.Min((int)k, points.Count - 2);
                feed.Add((Vector2.Lerp(points[seg], points[seg + 1], k - seg), true));
            }
            if (release) feed.Add((points[^1], false));
            else holdLast = true;
        }

        /// <summary>Picks up the first grid unit and drags it onto the bin; without the release it is held there to the end.</summary>
        public void DragToBin(bool release)
        {
            var lc = LevelControl.instance!;
            // At least one ally must stand on the grid, so the saved team has to hold a unit.
            var unit = lc.allies[0];
            var from = Screen(unit.Transform.Position + new Vector3(0f, 0.5f, 0f));
            var bin = UIController.instace!.btn_delete!.GetComponent<UIRect>()!.ScreenCenter;
            feed.Add((from, true));
            feed.Add((from, true));
            // Over the ground first, so the bin shows, then onto it.
            var mid = Screen(new Vector3(1.5f, 0f, -4f));
            for (int i = 1; i <= 20; i++) feed.Add((Vector2.Lerp(from, mid, i / 20f), true));
            for (int i = 1; i <= 20; i++) feed.Add((Vector2.Lerp(mid, bin, i / 20f), true));
            // Ten samples rest on the bin before any release, so the drop does not come in the
            // same instant as the arrival.
            for (int i = 0; i < 10; i++) feed.Add((bin, true));
            if (release) feed.Add((bin, false));
            else holdLast = true;
        }

        /// <summary>
        /// Once set it stays set for the shot. Samples queued later are still played first, and the
        /// last of them is then held.
        /// </summary>
        private bool holdLast;

        /// <summary>
        /// Keeps the two screen coordinates and drops the third component; the main camera must
        /// exist.
        /// </summary>
        private Vector2 Screen(Vector3 p)
        {
            var s = World.MainCamera!.WorldToScreen(p);
            return new Vector2(s.X, s.Y);
        }
    }
}
