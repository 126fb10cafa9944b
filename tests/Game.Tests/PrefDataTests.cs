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
        Assert.Equal("5000000000", w.World.Prefs.GetString("long_coin"));
        Assert.Equal(1, w.World.Prefs.GetInt("rate_use"));
        w.World.Prefs.SetInt("gem", 7); // no cached copy anywhere
        Assert.Equal((5_000_000_000L, true, 7), (PrefData.long_coin, PrefData.rated, PrefData.gem));

        PrefData.long_coin = int.MaxValue;
        PrefData.long_coin += 1;
        Assert.Equal(2_147_483_648L, PrefData.long_coin);
        Assert.Equal("2147483648", w.World.Prefs.GetString("long_coin"));
    }

    [Theory]
    [InlineData("-5", 0L)]
    [InlineData("abc", 0L)]
    [InlineData("", 0L)]
    [InlineData("99999999999999999999", 0L)]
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
        Assert.Equal("{\"positions\":[{\"type\":1,\"evolution\":0,\"index_pos\":2},{\"type\":0,\"evolution\":9,\"index_pos\":14}]}", PrefData.current_team);

        PrefData.current_team = "{\"extra\":true,\"positions\":[{\"index_pos\":3,\"note\":\"x\",\"evolution\":4,\"type\":1}]}";
        var read = PrefData.ReadTeam(15)!;
        var p = Assert.Single(read.positions);
        Assert.Equal((animal_type.human, evolution.e5, 3), (p.type, p.evolution, p.index_pos));
        Assert.False(w.World.Prefs.HasKey(PrefData.KeyTeamBackup));
    }

    [Fact]
    public void Damaged_team_keeps_what_can_be_placed_backs_up_and_stores_the_repair()
    {
        string raw = "{\"positions\":[{\"type\":0,\"evolution\":0,\"index_pos\":2},{\"type\":0,\"evolution\":1,\"index_pos\":15},"
                   + "{\"type\":7,\"evolution\":0,\"index_pos\":4},{\"type\":1,\"evolution\":0,\"index_pos\":2},{\"type\":1,\"evolution\":0}]}";
        PrefData.current_team = raw;
        var team = PrefData.ReadTeam(15)!;

        var only = Assert.Single(team.positions);
        Assert.Equal(2, only.index_pos);
        Assert.Equal(raw, w.World.Prefs.GetString(PrefData.KeyTeamBackup));
        Assert.Equal(team.ToJson(), PrefData.current_team);
        Assert.Equal(1, w.Count(LogLevel.Error));
    }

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
}
