/*
 * Checks two services of a running MetaGame: the sound effects, which go through a queue of audio
 * sources, and the daily check made by UIController. The sound test compares the audio PlayedCount
 * before and after each step, and the daily test passes chosen dates to DailyCheck. The daily
 * state is partly in PrefData and partly in static fields of UIController, so the order of the
 * calls matters.
 */
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Tests.Meta;

public sealed class SoundAndDailyTests
{
    [Fact]
    public void Effects_use_the_sources_in_turn_and_stay_silent_while_sound_is_off()
    {
        using var g = new MetaGame();
        var sc = SoundControl.instance!;
        var audio = g.World.Audio;
        var clips = new[] { sc.click, sc.bowing, sc.collect_coin, sc.lose, sc.win, sc.newlevel, sc.wheel, sc.start_level, sc.new_ally, sc.die };
        // The pattern also fails on a null clip, so a missing effect is caught here.
        Assert.All(clips, c => Assert.True(c is { Length: > 0.01f and < 1.5f }, c?.Name));
        Assert.Equal(clips.Length, clips.Select(c => c!.Name).Distinct().Count());

        int n = sc.sound_sources.Length;
        int head = Array.IndexOf(sc.sound_sources, sc.queue_sources.Peek());
        for (int i = 0; i < n + 1; i++) sc.PlayShot(sc.win, 1f);   // more effects than sources: the oldest is reused
        Assert.All(sc.sound_sources, s => Assert.True(s.IsPlaying));
        // After n plays the queue is back at its head, and one more moves it on by one: with four
        // sources and head 0, five plays leave source 1 next.
        Assert.Same(sc.sound_sources[(head + 1) % n], sc.queue_sources.Peek());

        int played = audio.PlayedCount;
        PrefData.sound = 0;
        sc.ChangeSoundVolume();
        sc.PlayShot(sc.click, 1f);
        // The game's own button click must stay silent too, not only direct calls.
        g.Host.ClickElement(g.Lc.btn_start!);
        Assert.Equal(played, audio.PlayedCount);
        Assert.All(sc.sound_sources, s => Assert.True(s.Mute));

        PrefData.sound = 1;
        sc.ChangeSoundVolume();
        sc.PlayShot(sc.click, 1f);
        Assert.Equal(played + 1, audio.PlayedCount);
        sc.PlayShot(null, 1f);
        Assert.Equal(played + 1, audio.PlayedCount);
    }

    [Fact]
    public void Daily_bookkeeping_counts_days_from_install_and_waits_for_level_three()
    {
        using var g = new MetaGame();
        var ui = g.Ui;
        var day5 = g.World.Clock.Now;
        // The first level load of a fresh install has already run its check.
        Assert.Equal(0, PrefData.day_count_from_install);
        Assert.Equal(day5.Day, PrefData.login_day);
        Assert.True(UIController.free_spin);

        ui.DailyCheck(day5);                               // same day, nothing due: no change
        Assert.Equal(0, PrefData.day_count_from_install);

        UIController.start_day_by_level = 1;
        PrefData.level_unlock = 2;
        ui.DailyCheck(day5);                               // a level finished in this run, on level_unlock 2
        Assert.Equal(1, PrefData.day_count_from_install);
        Assert.False(UIController.show_daily_after_first_level);   // under ten minutes of play

        UIController.free_spin = false;
        // Only the day of the month is compared, so this date counts as the same day and grants no
        // spin.
        ui.DailyCheck(day5.AddMonths(1));  // a month away, same day of the month
        Assert.False(UIController.free_spin);
        ui.DailyCheck(day5.AddMonths(1).AddDays(1));
        Assert.True(UIController.free_spin);
        Assert.Equal(day5.AddDays(1).Day, PrefData.login_day);
    }
}
