#pragma warning disable CS8981 // lower-case names are the game's field names
using PawsAndArrows.Engine;
using PawsAndArrows.Game.Ads;

namespace PawsAndArrows.Game;

/// <summary>
/// The settings: sound, music and vibration switches, the effect volume, fullscreen, the battle speed and the privacy question.
/// Each switch shows its child 0 (the "on" picture) or child 1 (the "off" picture).
/// </summary>
public sealed class SettingPopup : Popup
{
    public Transform? sound, music, vibrate, fullscreen, battle_speed;

    /// <summary>Developer controls of the original scene; hidden whenever the dialog opens.</summary>
    public SceneObject? input, btn_turn_on_off_ui, btn_turn_on_off_character, go_level_btn;

    public SettingSlider? volume;
    public UIText? txt_volume;

    private bool shownFullscreen, shownFast;

    /// <summary>Applies the stored settings that live outside the dialog (the vibration's camera shake).</summary>
    public static void ApplyStored(World world)
    {
        world.App.ShakeAmplitude = world.Prefs.GetInt("vibrate", 1) != 0 ? DefaultShake : 0f;
    }

    private const float DefaultShake = 0.06f;

    public override void Show(object? data)
    {
        base.Show(data);
        input?.SetActive(false);
        btn_turn_on_off_ui?.SetActive(false);
        btn_turn_on_off_character?.SetActive(false);
        go_level_btn?.SetActive(false);
        AdsAdapter.instance?.ShowBanner();
        Refresh();
    }

    public void Refresh()
    {
        SetSwitch(sound, PrefData.sound != 0);
        SetSwitch(music, PrefData.music != 0);
        SetSwitch(vibrate, PrefData.vibrate != 0);
        shownFullscreen = World.Screen.Fullscreen;
        SetSwitch(fullscreen, shownFullscreen);
        shownFast = BattleSpeed.Fast;
        SetSwitch(battle_speed, shownFast);
        if (volume != null) volume.SetValue(PrefData.sound_volume / 100f);
        ShowVolume();
    }

    protected override void EachFrame()
    {
        // F11 may change the window while the dialog is open.
        if (World.Screen.Fullscreen != shownFullscreen)
        {
            shownFullscreen = World.Screen.Fullscreen;
            SetSwitch(fullscreen, shownFullscreen);
        }
        // So does the battle overlay's speed button.
        if (battle_speed != null && BattleSpeed.Fast != shownFast)
        {
            shownFast = BattleSpeed.Fast;
            SetSwitch(battle_speed, shownFast);
        }
    }

    private static void SetSwitch(Transform? sw, bool on)
    {
        if (sw == null || sw.SceneObject.ChildCount < 2) return;
        sw.SceneObject.GetChild(0).SetActive(on);
        sw.SceneObject.GetChild(1).SetActive(!on);
    }

    private static void Click() => SoundControl.instance?.PlayShot(SoundControl.instance.click, 1f);

    public void Sound()
    {
        PrefData.sound = PrefData.sound != 0 ? 0 : 1;
        SetSwitch(sound, PrefData.sound != 0);
        SoundControl.instance?.ChangeSoundVolume();
        Click();
    }

    public void Music()
    {
        PrefData.music = PrefData.music != 0 ? 0 : 1;
        SetSwitch(music, PrefData.music != 0);
        SoundControl.instance?.ChangeMusicVolume();
        Click();
    }

    public void Vibrate()
    {
        PrefData.vibrate = PrefData.vibrate != 0 ? 0 : 1;
        SetSwitch(vibrate, PrefData.vibrate != 0);
        ApplyStored(World);
        Click();
        // A short one, so the player feels what was switched on.
        if (PrefData.vibrate != 0) World.App.Vibrate(100);
    }

    public void Fullscreen()
    {
        World.Screen.Fullscreen = !World.Screen.Fullscreen;
        shownFullscreen = World.Screen.Fullscreen;
        SetSwitch(fullscreen, shownFullscreen);
        Click();
    }

    /// <summary>Battles at double speed, the same choice as the battle overlay's 1x/2x button.</summary>
    public void BattleSpeedSwitch()
    {
        BattleSpeed.Fast = !BattleSpeed.Fast;
        shownFast = BattleSpeed.Fast;
        SetSwitch(battle_speed, shownFast);
        Click();
    }

    /// <summary>The slider moved: store the volume (the next effect plays at it).</summary>
    public void VolumeChanged(float value)
    {
        PrefData.sound_volume = (int)MathF.Round(value * 100f);
        ShowVolume();
    }

    private void ShowVolume()
    {
        if (txt_volume != null) txt_volume.Text = PrefData.sound_volume + "%";
    }

    /// <summary>Asks the consent question again; the new answer goes to the ad network and the store.</summary>
    public void Privacy()
    {
        var open = World.FindFirst<PopupGDPR>();
        if (open is { Answered: false }) return;
        var canvas = ConsentCanvas.Template.Instantiate(null, World);
        canvas.SurviveSceneLoads();
        var popup = canvas.GetComponentInChildren<PopupGDPR>(includeInactive: true);
        // Asked again by the player's own choice: both answers are there at once.
        popup?.btn_no?.SetActive(true);
        World.Log.Info("Consent asked again from the settings");
    }
}

/// <summary>
/// A horizontal slider: press anywhere on the track and drag; the value (0 to 1) follows the pointer and the fill
/// and knob show it. A click at the new level is played on release.
/// </summary>
public sealed class SettingSlider : UIPointerHandler
{
    public UIImage? fill;
    public UIRect? knob;
    public float value = 1f;
    public event Action<float>? Changed;

    private readonly System.Numerics.Vector2[] corners = new System.Numerics.Vector2[4];

    public void SetValue(float v)
    {
        value = Math.Clamp(v, 0f, 1f);
        Show();
    }

    private void Show()
    {
        if (fill != null) fill.FillAmount = value;
        var rect = GetComponent<UIRect>();
        if (knob != null && rect != null) knob.AnchoredX = (value - 0.5f) * rect.Width;
    }

    protected override void HandlePointerDown()
    {
        base.HandlePointerDown();
        Follow();
    }

    protected override void HandlePointerUp()
    {
        base.HandlePointerUp();
        Follow();
        SoundControl.instance?.PlayShot(SoundControl.instance.click, 1f);
    }

    protected override void EachFrame()
    {
        if (IsPressed) Follow();
    }

    private void Follow()
    {
        var rect = GetComponent<UIRect>();
        if (rect == null) return;
        rect.GetScreenCorners(corners);
        float x0 = MathF.Min(corners[0].X, corners[2].X), x1 = MathF.Max(corners[0].X, corners[2].X);
        if (x1 - x0 < 1f) return;
        float v = Math.Clamp((World.Input.PointerPosition.X - x0) / (x1 - x0), 0f, 1f);
        // Whole percents, so the stored value and the shown one agree.
        v = MathF.Round(v * 100f) / 100f;
        if (v == value) return;
        value = v;
        Show();
        Changed?.Invoke(value);
    }
}
