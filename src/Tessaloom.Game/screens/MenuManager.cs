/*
 * Runs the menu screen: Start connects the buttons, the back key and the cross-promotion clicks to
 * their handlers, then draws the icons that depend on saved choices. The sound and pattern icons
 * are redrawn by their click handlers, while the more-games button is polled, since its state
 * follows whether ads are available. A coroutine begun in Start waits for the loaded rating
 * threshold and then hands over to OnDataLoaded, which picks the prompt.
 */
using System.Collections;
using System.Collections.Generic;
using Korvel.CrossPr;
using Korvel.DeviceInput;
using Loom;
using Tessaloom.Game.Board;
using Tessaloom.Game.Remote;
using Tessaloom.Game.Services;

namespace Tessaloom.Game.Screens;

/// <summary>
/// The menu: play, sound, rate, high-score and more-games buttons, the back key (the exit dialog), the
/// version label, and once per visit the check that may show the update prompt or the rate prompt.
/// </summary>
public class MenuManager : Component
{
    public Button classicBtn, soundBtn, rateBtn, highscoreBtn, moreGameBtn, patternsBtn;
    /// <summary>
    /// Index 0 is drawn while sound is on and index 1 while it is off; with fewer than two sprites
    /// the icon is left as it is.
    /// </summary>
    public List<Sprite> soundSprite = new List<Sprite>();
    public List<Sprite> patternsSprite = new List<Sprite>();
    public ExitDialog exitDialog;
    public RateGamePopup rateGamePopup;
    public UpdateGamePopup updateGamePopup;
    public Text versionText;

    protected override void Start()
    {
        classicBtn?.onClick.Add(OnPlayClassic);
        soundBtn?.onClick.Add(OnClickOnOffSound);
        patternsBtn?.onClick.Add(OnClickPatterns);
        rateBtn?.onClick.Add(OnClickRate);
        highscoreBtn?.onClick.Add(OnClickHighScore);
        moreGameBtn?.onClick.Add(OnClickMoreGame);
        BackPressEvent.Instance?.AddSwallowBackPressListener(OnBackPress);
        CrossPrController.Instance?.AddPlayClickListener(OnPlayMoreGameClicked);
        ShowSoundSprite();
        ColorPatterns.ShowOn(patternsBtn, patternsSprite);
        SoundManager.UpdateGameAudioListener();
        AnalyticsUtils.LogScreen(AnalyticsUtils.Screen.Menu);
        StartCoroutine(CheckVersion());
    }

    protected override void Update()
    {
        if (moreGameBtn == null) return;
        bool available = MoreGamesAvailable;
        if (moreGameBtn.interactable != available) moreGameBtn.interactable = available;
    }

    /// <summary>
    /// Update and NextChangeIn share this test, so once Update has copied it to the button the two
    /// agree and the component is idle again.
    /// </summary>
    bool MoreGamesAvailable => CrossPrController.Instance != null && CrossPrController.Instance.IsAdsAvailable;

    /// <summary>Busy only while the more-games button does not yet show whether there are games to offer.</summary>
    protected override double NextChangeIn => moreGameBtn != null && moreGameBtn.interactable != MoreGamesAvailable ? 0 : double.PositiveInfinity;

    protected override void OnDestroy()
    {
        // These two listeners sit on shared instances rather than on the menu's own buttons, so
        // they are taken off by hand with the same methods that Start added.
        BackPressEvent.Instance?.RemoveSwallowBackPressListener(OnBackPress);
        CrossPrController.Instance?.RemovePlayClickListener(OnPlayMoreGameClicked);
    }

    public void OnPlayClassic() => GameManager.Instance.ChangeScene(Const.Scene.S1_GameScreen, false, 0.25f, 0.25f);

    public void OnClickPatterns()
    {
        ColorPatterns.Toggle();
        ColorPatterns.ShowOn(patternsBtn, patternsSprite);
    }

    public void OnClickOnOffSound()
    {
        if (SoundManager.IsSoundOn()) SoundManager.TurnOffSound();
        else SoundManager.TurnOnSound();
        // Drawn after the switch, because the sprite is chosen from the sound state as it now
        // stands.
        ShowSoundSprite();
    }

    public void OnClickRate() => SocialManager.Instance?.RateApp();

    public void OnClickHighScore() => ShareNotice.OpenLeaderboards(engine);

    public void OnClickMoreGame() => CrossPrController.Instance?.OpenPopup();

    public void OnBackPress() => exitDialog.OpenDialog();

    public void OnPlayMoreGameClicked(int appIdInServiceData)
    {
        Log.Info("On Play More Game Clicked to App: " + appIdInServiceData);
        AnalyticsUtils.LogOpenAppInStore(appIdInServiceData);
    }

    void ShowSoundSprite()
    {
        if (soundBtn == null || soundSprite == null || soundSprite.Count < 2) return;
        var icon = soundBtn.node.Find("Icon");
        // The button's own image is used only when there is no "Icon" child; a child without an
        // Image leaves nothing to draw on.
        var img = icon != null ? icon.GetComponent<Image>() : soundBtn.node.GetComponent<Image>();
        if (img != null) img.sprite = soundSprite[SoundManager.IsSoundOn() ? 0 : 1];
    }

    IEnumerator CheckVersion()
    {
        if (versionText != null) versionText.text = BaseDataLoader.gamer_version_string;
        // After one frame the threshold is checked once a second; while it stays below 1 no prompt
        // opens, not even the update one.
        yield return null;
        while (BaseDataLoader.nGameToRateThreshold < 1) yield return new WaitForSeconds(1f);
        OnDataLoaded();
    }

    /// <summary>At most one prompt per visit: the update prompt first, else the rate prompt once in the app's life.</summary>
    public void OnDataLoaded()
    {
        if (BaseDataLoader.IsForceUpdate || BaseDataLoader.IsNewVersionAvailable)
        {
            updateGamePopup.OpenDialog();
            // Noted as soon as the dialog opens, whichever button the player then presses.
            BaseDataLoader.NoteUpdated();
            return;
        }
        // The comparison is strict: with a threshold of 5, the fifth game does not bring the
        // prompt but the sixth does.
        if (AnalyticsUtils.isAllowRate && AnalyticsUtils.nGamePlay > BaseDataLoader.nGameToRateThreshold)
        {
            rateGamePopup.OpenDialog();
            AnalyticsUtils.NoteRated();
        }
    }
}
