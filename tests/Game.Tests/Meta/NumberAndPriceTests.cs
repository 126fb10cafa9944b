/*
 * Pins down the numbers a player reads and pays: amount texts, offer captions, short forms, free
 * coins, the wheel countdown and unit prices. Nearly all of it calls static functions on table
 * rows, and where a function also writes into a character span, both forms must give the same
 * text. Prices alone needs the real scene, because LevelControl.UpdatePrice turns the stored
 * counters into prices and a label.
 */
namespace PawsAndArrows.Game.Tests.Meta;

public sealed class NumberAndPriceTests
{
    /// <summary>
    /// Only an amount of 1 takes the singular, so 0 is plural, and the added letter follows the
    /// case of the unit. Amounts below 5,000 are written in full.
    /// </summary>
    [Theory]
    [InlineData(1L, "coin", "+1 coin")]
    [InlineData(2L, "coin", "+2 coins")]
    [InlineData(50L, "coin", "+50 coins")]
    [InlineData(2888L, "coin", "+2888 coins")]
    [InlineData(5_000L, "coin", "+5K coins")]
    [InlineData(0L, "coin", "+0 coins")]
    [InlineData(1L, "key", "+1 key")]
    [InlineData(3L, "key", "+3 keys")]
    [InlineData(1L, "gem", "+1 gem")]
    [InlineData(12L, "gem", "+12 gems")]
    [InlineData(1L, "KEY", "+1 KEY")]
    [InlineData(150L, "COIN", "+150 COINS")]
    public void Amount_texts_agree_in_number_with_their_amount(long amount, string unit, string text) =>
        Assert.Equal(text, Utils.AmountText(amount, unit));

    [Theory]
    [InlineData(true, false, "Level Completed Bonus up to x5")]
    [InlineData(true, true, "Bonus Level Completed Bonus up to x5")]
    [InlineData(false, false, "Watch the video to keep more coins up to x5")]
    [InlineData(false, true, "Watch the video to keep more coins up to x5")]
    public void The_offer_caption_fits_the_outcome_and_the_best_box(bool win, bool bonusLevel, string caption) =>
        Assert.Equal(caption, WinPopup.OfferCaption(win, bonusLevel, 5));

    /// <summary>
    /// The short form cuts and never rounds: 5,999 reads 5K and 1,999,999 reads 1M. It starts at
    /// 5,000 and ends below 10^15, where numbers are written in full again, as negative ones are.
    /// </summary>
    [Theory]
    [InlineData(-7L, "-7")]
    [InlineData(0L, "0")]
    [InlineData(4_999L, "4999")]
    [InlineData(5_000L, "5K")]
    [InlineData(5_999L, "5K")]
    [InlineData(999_999L, "999K")]
    [InlineData(1_000_000L, "1M")]
    [InlineData(1_999_999L, "1M")]
    [InlineData(1_000_000_000L, "1B")]
    [InlineData(2_147_483_648L, "2B")]
    [InlineData(2_500_000_000_000L, "2500B")]
    [InlineData(999_999_999_999_999L, "999999B")]
    [InlineData(1_000_000_000_000_000L, "1000000000000000")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void Short_form_of_64_bit_numbers(long input, string expected)
    {
        Assert.Equal(expected, Utils.GetNumberAroundString(input));
        // The string-free form the coin counter writes every frame says the same.
        Span<char> buf = stackalloc char[24];
        Assert.Equal(expected, new string(buf[..Utils.WriteShortNumber(input, buf)]));
        Assert.Equal(0, Utils.WriteShortNumber(input, buf[..(expected.Length - 1)])); // too small: nothing, never a cut number
    }

    /// <summary>
    /// These rows are int, so they reach the 32-bit overload; int.MaxValue is 2,147,483,647 and is
    /// cut to 2B.
    /// </summary>
    [Theory]
    [InlineData(4_999, "4999")]
    [InlineData(5_000, "5K")]
    [InlineData(1_000_000, "1M")]
    [InlineData(int.MaxValue, "2B")]
    [InlineData(-5_000, "-5000")]
    public void Short_form_of_32_bit_numbers_has_no_top_rule(int input, string expected) =>
        Assert.Equal(expected, Utils.GetNumberAroundString(input));

    [Theory]
    [InlineData(4_999L, 4_999L)]
    [InlineData(12_345L, 12_000L)]
    [InlineData(1_999_999L, 1_000_000L)]
    [InlineData(3_456_789_012L, 3_000_000_000L)]
    [InlineData(1_000_000_000_000_001L, 1_000_000_000_000_001L)]
    public void Cut_amount_equals_what_the_short_form_shows(long input, long expected)
    {
        Assert.Equal(expected, Utils.GetNumberAround(input));
        // Shortening an amount that is already cut must give the same text, so a price charged as
        // the cut amount agrees with its label.
        Assert.Equal(Utils.GetNumberAroundString(input), Utils.GetNumberAroundString(Utils.GetNumberAround(input)));
    }

    /// <summary>
    /// The higher of the two prices is multiplied by 2 at level 18, by 96 at level 19 and by 1280
    /// at level 24: 300 x 96 = 28,800 and 300 x 1280 = 384,000. The last row, 5,000,000 x 1280,
    /// goes beyond the range of an int.
    /// </summary>
    [Theory]
    [InlineData(24, 100L, 300L, 384_000L)]
    [InlineData(19, 100L, 300L, 28_800L)]
    [InlineData(18, 100L, 300L, 600L)]
    [InlineData(0, 0L, 0L, 0L)]
    [InlineData(30, 5_000_000L, 2L, 6_400_000_000L)]
    public void Free_coins_amount(int level, long animal, long human, long expected) =>
        Assert.Equal(expected, UIController.AddCoinAmount(level, animal, human));

    /// <summary>
    /// Fractions of a second are dropped, negative time reads as zero, and there is no hours field:
    /// 360,000 s is written as 6000 minutes.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(599.4f, "09:59")]
    [InlineData(61f, "01:01")]
    [InlineData(-3f, "00:00")]
    [InlineData(360_000f, "6000:00")]
    public void Wheel_countdown_text(float seconds, string expected)
    {
        Assert.Equal(expected, UIController.CountdownText(seconds));
        Span<char> buf = stackalloc char[16];
        Assert.Equal(expected, new string(buf[..UIController.WriteCountdown(seconds, buf)]));
    }

    // level_unlock, animal_level, human_level, animal spawns, human spawns -> prices
    [Theory]
    [InlineData(12, 1, 5, 0, 10, 8L, 2_128L)]
    [InlineData(0, 1, 1, 1, 0, 2L, 2L)]
    [InlineData(7, 1, 1, 3, 1, 182L, 22L)]
    [InlineData(8, 1, 1, 0, 0, 4L, 4L)]
    [InlineData(21, 4, 1, 2, 0, 208L, 16L)]
    [InlineData(21, 15, 1, 0, 0, 262_000L, 16L)]   // the top evolution at the top step: 2^18 = 262,144 shown and charged as 262K
    [InlineData(3, 1, 1, 27, 0, 14_000L, 2L)]      // 2 + 20 x 729 = 14,582 -> 14K
    public void Prices(int level, int animalLevel, int humanLevel, int animals, int humans, long animalPrice, long humanPrice)
    {
        using var g = new MetaGame(() => MetaGame.Fill(0, 1));
        // The counters change after the scene has loaded, so the prices stay old until UpdatePrice
        // is called.
        PrefData.level_unlock = level;
        PrefData.animal_level = animalLevel;
        PrefData.human_level = humanLevel;
        PrefData.animal_spawn_count = animals;
        PrefData.human_spawn_count = humans;
        g.Lc.UpdatePrice();
        // The level 7 row fits the formula noted above with the spawn count squared: three animal
        // spawns give 2 + 20 x 9 = 182 and one human spawn gives 2 + 20 x 1 = 22.
        Assert.Equal(animalPrice, g.Lc.price_animal);
        Assert.Equal(humanPrice, g.Lc.price_human);
        Assert.Equal(Utils.GetNumberAroundString(animalPrice), g.Lc.txt_animal!.Text);
        // The multiples are taken from the price after it was cut, so 14,582 counts as 14,000 and
        // gives 14,000 x 48 = 672,000.
        Assert.Equal(animalPrice * 48, g.Lc.animalPrice4);
        Assert.Equal(humanPrice * 640, g.Lc.humanPrice7);
    }
}
