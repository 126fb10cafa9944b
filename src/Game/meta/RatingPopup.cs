#pragma warning disable CS8981 // lower-case names are the game's field names
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// The five-star rating request after a won level. Four or five stars open the game's page in the store; fewer
/// only thank the player. Either way it is never offered again.
/// </summary>
public sealed class RatingPopup : Popup
{
    /// <summary>The setting with the store's base address.</summary>
    public const string StoreUrlSetting = "store_url";
    public const string DefaultStoreUrl = "https://play.google.com";

    /// <summary>The chosen-star pictures, one per star button.</summary>
    public List<SceneObject> stars = new();
    public int count;
    public SceneObject? hand;
    public UIText? txt_title;

    public override void Show(object? data)
    {
        base.Show(data);
        count = 0;
        for (int i = 0; i < stars.Count; i++) stars[i].SetActive(false);
        hand?.SetActive(true);
        if (txt_title != null) txt_title.Text = "Enjoying " + World.App.ProductName + "?";
    }

    /// <summary>Star button <paramref name="k"/> (1 for the first): stars up to it light up.</summary>
    public void SelectStar(int k)
    {
        count = Math.Clamp(k, 0, stars.Count);
        for (int i = 0; i < stars.Count; i++) stars[i].SetActive(i < count);
        hand?.SetActive(false);
    }

    public void RateUs()
    {
        if (count < 4) NotiPopup.ShowNoti("Thank you!", true);
        else World.App.OpenUrl(StorePage(World));
        PrefData.rated = true;
        Hide();
    }

    /// <summary>This game's page in the store: the base address from the settings, the details path and the id.</summary>
    public static string StorePage(World world)
    {
        string root = world.App.Settings.GetString(StoreUrlSetting, DefaultStoreUrl).Trim();
        if (root.Length == 0) root = DefaultStoreUrl;
        return root.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(world.App.Identifier);
    }
}
