/*
 * Tests PrefData, KeyStore and the Stored types, which put typed, checked values over the text and
 * integers of the world's Prefs store. The tests write a raw value to the store and read it
 * through the property, or do the reverse, so encoding and checks are both visible. A value out of
 * range reads as the nearest valid one and is written back repaired, so the warning comes once. A
 * damaged team is cut down to the members that can be placed, and its raw text is kept under a
 * backup key. Each test has its own GameWorld, and so its own store and log.
 */
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Tests;

public sealed class PrefDataTests : IDisposable
{
    private readonly GameWorld w = new();
    public void Dispose() => w.Dispose();

    [Fact]
    public void First_run_reads_the_defaults()
    {
        Assert.Equal((0, 0L, 0, 1, 1), (PrefData.level_unlock, PrefData.long_coin, PrefData.gem, PrefData.human_level, PrefData.animal_level));
        Assert.Equal((0, 0, 1, 1, false), (PrefData.human_spawn_count, PrefData.animal_spawn_count, PrefData.sound, PrefData.music, PrefData.rated));
        // Here -1 means that nothing has been recorded yet, which keeps it apart from a real 0,
        // such as zero days since install.
        Assert.Equal((-1, -1, -1), (PrefData.login_day, PrefData.day_count_from_install, PrefData.day_claimed));
        Assert.Equal("", PrefData.current_team);
        Assert.Null(PrefData.ReadTeam(15));
        Assert.Equal(0, PrefData.MinutesAway());
    }

    [Fact]
    public void Values_go_straight_to_the_store_with_their_encodings()
    {
        PrefData.long_coin = 5_000_000_000L;
        PrefData.rated = true;
        PrefData.gem = 42;
        // Coins are stored as decimal text because they can exceed an int; the flag is stored as
        // 1.
        Assert.Equal("5000000000", w.World.Prefs.GetString("long_coin"));
        Assert.Equal(1, w.World.Prefs.GetInt("rate_use"));
        // Written behind the property's back: reading 7 and not 42 proves that each read goes to
        // the store.
        w.World.Prefs.SetInt("gem", 7); // no cached copy anywhere
        Assert.Equal((5_000_000_000L, true, 7), (PrefData.long_coin, PrefData.rated, PrefData.gem));

        PrefData.long_coin = int.MaxValue;
        // The sum is taken as a long, so one above int.MaxValue does not wrap to a negative
        // number.
        PrefData.long_coin += 1;
        Assert.Equal(2_147_483_648L, PrefData.long_coin);
        Assert.Equal("2147483648", w.World.Prefs.GetString("long_coin"));
    }

    /// <summary>
    /// Text that is no number reads as 0 and a negative one is raised to 0, while one too large for
    /// a long keeps the player rich at long.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("-5", 0L)]
    [InlineData("abc", 0L)]
    [InlineData("", 0L)]
    [InlineData("99999999999999999999", long.MaxValue)] // a number, only too large: the nearest valid value
    [InlineData("2147483648", 2147483648L)]
    public void Coin_text_reads_safely(string stored, long expected)
    {
        w.World.Prefs.SetString("long_coin", stored);
        Assert.Equal(expected, PrefData.long_coin);
    }

    [Fact]
    public void Login_time_is_minutes_and_damaged_text_means_no_time_away()
    {
        PrefData.SetLoginTime();
        long stored = long.Parse(w.World.Prefs.GetString("login_time"));
        Assert.Equal((long)(w.World.Clock.Now - DateTime.MinValue).TotalMinutes, stored);
        // Moving the stored time back by 90 minutes stands for an absence without touching the
        // clock.
        w.World.Prefs.SetString("login_time", (stored - 90).ToString());
        Assert.Equal(90, PrefData.MinutesAway());
        w.World.Prefs.SetString("login_time", "yesterday");
        Assert.Equal(0, PrefData.MinutesAway());
    }

    [Fact]
    public void Team_round_trips_and_reads_members_by_name()
    {
        var team = new current_team([new team_position(animal_type.human, evolution.e1, 2), new team_position(animal_type.animal, evolution.e10, 14)]);
        PrefData.WriteTeam(team);
        // Enum members are stored as numbers from zero: human is 1, e1 is 0 and e10 is 9.
        // Reordering either enum would change the meaning of saved teams.
        Assert.Equal("{\"positions\":[{\"type\":1,\"evolution\":0,\"index_pos\":2},{\"type\":0,\"evolution\":9,\"index_pos\":14}]}", PrefData.current_team);

        // Members in another order and unknown ones are accepted, and since nothing is lost, no
        // backup is written.
        PrefData.current_team = "{\"extra\":true,\"positions\":[{\"index_pos\":3,\"note\":\"x\",\"evolution\":4,\"type\":1}]}";
        var read = PrefData.ReadTeam(15)!;
        var p = Assert.Single(read.positions);
        Assert.Equal((animal_type.human, evolution.e5, 3), (p.type, p.evolution, p.index_pos));
        Assert.False(w.World.Prefs.HasKey(PrefData.KeyTeamBackup));
    }

    [Fact]
    public void Damaged_team_keeps_what_can_be_placed_backs_up_and_stores_the_repair()
    {
        // Only the first entry can be placed. The others fail in turn: place 15 is outside 0 to
        // 14, type 7 does not exist, place 2 is already taken, and the last has no index_pos.
        string raw = "{\"positions\":[{\"type\":0,\"evolution\":0,\"index_pos\":2},{\"type\":0,\"evolution\":1,\"index_pos\":15},"
                   + "{\"type\":7,\"evolution\":0,\"index_pos\":4},{\"type\":1,\"evolution\":0,\"index_pos\":2},{\"type\":1,\"evolution\":0}]}";
        PrefData.current_team = raw;
        var team = PrefData.ReadTeam(15)!;

        var only = Assert.Single(team.positions);
        Assert.Equal(2, only.index_pos);
        Assert.Equal(raw, w.World.Prefs.GetString(PrefData.KeyTeamBackup));
        Assert.Equal(team.ToJson(), PrefData.current_team);
        // Four entries were dropped, but the damage is logged as one error.
        Assert.Equal(1, w.Count(LogLevel.Error));
    }

    /// <summary>
    /// Three ways to end with no members: text that is not JSON, JSON of the wrong shape, and a
    /// well-formed team whose only place is out of range. Each reads as null, as on a first run,
    /// but the raw text is still backed up.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"positions\":[{\"type\":0,\"evolution\":0,\"index_pos\":-1}]}")]
    public void A_team_with_nothing_placeable_clears_the_saved_team(string raw)
    {
        PrefData.current_team = raw;
        Assert.Null(PrefData.ReadTeam(15));
        Assert.Equal("", PrefData.current_team);
        Assert.Equal(raw, w.World.Prefs.GetString(PrefData.KeyTeamBackup));
    }

    // Values a damaged or hand-edited store can hold, stored raw (an int, or text where the int is expected),
    // and what each reads back as, and is repaired to.
    [Theory]
    [InlineData("gem", -5, null, 0)]
    [InlineData("human_level", 99, null, 15)]
    [InlineData("animal_level", -1, null, 1)]
    [InlineData("animal_level", 0, null, 1)]
    [InlineData("level_unlock", -3, null, 0)]
    [InlineData("level_unlock", 0, "12", 12)]
    [InlineData("level_unlock", 0, "abc", 0)]
    [InlineData("key_count", -2, null, 0)]
    [InlineData("key_count", 7, null, 3)]
    [InlineData("login_day", 40, null, 31)]
    [InlineData("human_spawn_count", int.MaxValue, null, PrefData.CounterMax)]
    [InlineData("day_count_from_install", int.MinValue, null, -1)]
    [InlineData("ads_count", -9, null, 0)]
    public void Out_of_range_stored_numbers_read_as_the_nearest_valid_value_logged_once_and_repaired(string key, int stored, string? storedText, int expected)
    {
        // Text is stored where the int is expected when the case gives one; "12" then reads as 12
        // and is rewritten as an int, which also counts as a repair.
        if (storedText != null) w.World.Prefs.SetString(key, storedText);
        else w.World.Prefs.SetInt(key, stored);
        // Each key is read through the property that owns it, so the limits tested are the ones
        // the game uses. A new case above needs an arm here.
        int Read() => key switch
        {
            "gem" => PrefData.gem,
            "human_level" => PrefData.human_level,
            "animal_level" => PrefData.animal_level,
            "level_unlock" => PrefData.level_unlock,
            "key_count" => KeyStore.key_count,
            "login_day" => PrefData.login_day,
            "human_spawn_count" => PrefData.human_spawn_count,
            "day_count_from_install" => PrefData.day_count_from_install,
            "ads_count" => new PawsAndArrows.Game.Ads.AdsAdapter().adscount,
            _ => throw new ArgumentException(key),
        };
        Assert.Equal(expected, Read());
        // The second read finds the repaired value, so it must add no second warning to the one
        // counted below.
        Assert.Equal(expected, Read());
        Assert.True(w.World.Prefs.TryGetInt(key, out int repaired));
        Assert.Equal(expected, repaired);
        var line = Assert.Single(w.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains($"\"{key}\"", line.Text);
        Assert.Contains(storedText ?? stored.ToString(), line.Text);
    }

    [Theory]
    [InlineData("-5", 0L)]
    [InlineData("99999999999999999999", long.MaxValue)]
    public void A_coin_text_out_of_range_is_repaired_too(string stored, long expected)
    {
        w.World.Prefs.SetString("long_coin", stored);
        Assert.Equal(expected, PrefData.long_coin);
        // The repair is written as decimal text, so it must parse again as a long.
        Assert.True(w.World.Prefs.TryGetDecimal("long_coin", out long repaired));
        Assert.Equal(expected, repaired);
        Assert.Equal(1, w.Count(LogLevel.Warning));
    }

    // The wheel's last spin: nothing stored is "none"; what is stored reads checked, and a damaged value once.
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("63900000000", 63_900_000_000L, null)]
    [InlineData("-20", 0L, "0")]
    [InlineData("99999999999999999999", PrefData.SecondsMax, "315537897599")]
    [InlineData("yesterday", null, "none")]
    [InlineData("", null, "none")]
    [InlineData("int:42", 42L, "42")]
    public void The_wheel_spin_time_reads_through_the_checks_and_a_damaged_one_is_repaired_once(string? stored, long? expected, string? repairedTo)
    {
        // The prefix "int:" belongs to the test data, not to the store: "int:42" is stored as the
        // integer 42, to show that a value of that kind is read too. A null case stores nothing.
        if (stored is ['i', 'n', 't', ':', .. var n]) w.World.Prefs.SetInt(PrefData.KeyWheelSpinAt, int.Parse(n));
        else if (stored != null) w.World.Prefs.SetString(PrefData.KeyWheelSpinAt, stored);
        Assert.Equal(expected, PrefData.wheel_spin_at);
        Assert.Equal(expected, PrefData.wheel_spin_at);
        // An unreadable time has no nearest valid value, so its key no longer yields a number and
        // the property reads null; a number out of range is kept in its clamped form.
        Assert.Equal(expected != null, w.World.Prefs.TryGetDecimal(PrefData.KeyWheelSpinAt, out long kept));
        if (expected != null) Assert.Equal(expected, kept);
        // No repair text means that the value was sound or absent, and then there must be no
        // warning at all.
        if (repairedTo == null) Assert.Equal(0, w.Count(LogLevel.Warning));
        else Assert.Contains($"reads as {repairedTo}", Assert.Single(w.Lines, l => l.Level == LogLevel.Warning).Text);

        // The countdown reads it every second: no garbage once the value is sound.
        PrefData.wheel_spin_at = PrefData.SecondsNow();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) _ = PrefData.wheel_spin_at;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Assigning null removes the key, so "no spin yet" is the absence of a value and not a
        // special number.
        PrefData.wheel_spin_at = null;
        Assert.False(w.World.Prefs.HasKey(PrefData.KeyWheelSpinAt));
    }

    [Fact]
    public void Grants_saturate_and_counters_at_their_top_stay_there()
    {
        // One below the top plus 5 would wrap to a negative int; the grant stops at int.MaxValue
        // instead.
        PrefData.gem = int.MaxValue - 1;
        Assert.Equal(int.MaxValue, PrefData.AddGems(5));
        PrefData.long_coin = long.MaxValue - 3;
        Assert.Equal(long.MaxValue, PrefData.AddCoins(10));
        Assert.Equal(long.MaxValue, PrefData.long_coin);
        // long.MaxValue + long.MinValue is -1, which is below the range, so the balance becomes 0.
        Assert.Equal(0, PrefData.AddCoins(long.MinValue));

        PrefData.human_spawn_count = PrefData.CounterMax;
        // The increment reads the top value and writes one more, and the setter clamps it back.
        PrefData.human_spawn_count++;
        Assert.Equal(PrefData.CounterMax, PrefData.human_spawn_count);
        PrefData.day_count_from_install = int.MaxValue; // a write is clamped as well
        Assert.Equal(PrefData.CounterMax, PrefData.day_count_from_install);

        // The stored -1 is read as 0 before the key is added, so the result is 1 and not 0.
        w.World.Prefs.SetInt(KeyStore.Key, -1);
        KeyStore.AddKeyData();
        Assert.Equal(1, KeyStore.key_count);
        // Three keys are the most that can be held, so a further one changes nothing.
        KeyStore.key_count = 3;
        KeyStore.AddKeyData();
        Assert.Equal(3, KeyStore.key_count);
    }

    [Fact]
    public void A_new_key_gets_the_same_checks_from_one_line()
    {
        // The arguments are key, default, lowest and highest value. The default serves while
        // nothing is stored, and the limits then apply to reads and to Add: 250 reads as 100, and
        // 100 - 40 gives 60.
        var volume = new StoredInt("test_volume", 100, 0, 100);
        Assert.Equal(100, volume.Value);
        w.World.Prefs.SetInt("test_volume", 250);
        Assert.Equal(100, volume.Value);
        Assert.Equal(60, volume.Add(-40));
        var spinAt = new StoredLong("test_spin_at", 0, min: 0);
        w.World.Prefs.SetString("test_spin_at", "-20");
        Assert.Equal(0, spinAt.Value);
        // A default outside its own limits is refused at construction, so a wrong declaration
        // fails at once and not on a later read.
        Assert.Throws<ArgumentException>(() => new StoredInt("bad", 5, 0, 3));
    }
}
