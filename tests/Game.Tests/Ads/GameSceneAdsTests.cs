using PawsAndArrows.Game.Ads;
using PawsAndArrows.Sdks;

namespace PawsAndArrows.Game.Tests.Ads;

public class GameSceneAdsTests
{
    [Fact]
    public void Fresh_install_asks_for_consent_first_then_shows_the_banner_and_records_the_level()
    {
        using var w = new AdsWorld(consent: null, createFacade: false);
        try
        {
            // Past the tutorial levels, so the start button starts the battle at once.
            PrefData.level_unlock = 2;
            GameBoot.Register(w.World);
            AdsSetup.Install(w.World);
            GameBoot.Start(w.World);
            Assert.True(w.Host.RunUntil(() => LevelControl.instance is { IsReady: true }, 10f));

            var ads = AdsAdapter.instance!;
            Assert.NotNull(w.World.FindFirst<PopupGDPR>());
            Assert.Equal(LevelControl.instance!.cur_level, AdsAdapter.CurrentLevel());
            ads.ShowBanner(); // asked for while the question is open: nothing loads
            w.Host.RunSeconds(2f);
            Assert.False(w.Network.IsInitialized);
            Assert.False(w.Network.IsBannerVisible);

            w.Host.ClickElement("canvas_GDPR/PopupGDPR/main/btn_yes");
            Assert.True(w.Host.RunUntil(() => w.Network.IsBannerVisible, 5));

            w.Host.ClickElement(LevelControl.instance.btn_start!);
            w.Host.RunSeconds(1f);
            string start = "level_start_" + LevelControl.instance.cur_level;
            Assert.Contains(start, w.AfEvents);
            Assert.Contains(start, File.ReadAllText(w.Attribution.FilePath));
        }
        finally
        {
            // The game scene's singletons outlive the world unless cleared, and the next game scene would defer to them.
            LevelControl.instance = null;
            UIController.instace = null;
            SoundControl.instance = null;
            Ally.current = null;
        }
    }
}
