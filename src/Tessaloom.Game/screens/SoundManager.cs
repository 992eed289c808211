using Loom;

namespace Tessaloom.Game.Screens;

/// <summary>The one sound setting (on or off), kept in the preference store and applied as the master volume.</summary>
public static class SoundManager
{
    public static readonly string SOUND_KEY = "SOUND_KEY";

    public static bool IsSoundOn() => Engine.Current.Prefs.GetInt(SOUND_KEY, 1) == 1;

    public static void TurnOnSound()
    {
        Engine.Current.Prefs.SetInt(SOUND_KEY, 1);
        Engine.Current.Prefs.Save();
        UpdateGameAudioListener();
    }

    public static void TurnOffSound()
    {
        Engine.Current.Prefs.SetInt(SOUND_KEY, 0);
        Engine.Current.Prefs.Save();
        UpdateGameAudioListener();
    }

    public static void UpdateGameAudioListener()
    {
        Engine.Current.Audio.MasterVolume = IsSoundOn() ? 1f : 0f;
    }

    /// <summary>A sound button's click: flips the setting; returns the new state (true = on).</summary>
    public static bool Toggle()
    {
        if (IsSoundOn()) TurnOffSound();
        else TurnOnSound();
        return IsSoundOn();
    }
}

/// <summary>Plays a click when the button on its node is pressed (heard only while sound is on).</summary>
public class ButtonSound : Component
{
    Button _button;
    AudioSource _audioSource;
    public AudioClip clickClip;

    protected override bool WantsUpdate => false;

    Button button => _button ??= GetComponent<Button>();
    AudioSource audioSource => _audioSource ??= AudioSource.On(node);

    protected override void Start()
    {
        if (button != null) button.onClick.Add(OnClick);
    }

    public void OnClick()
    {
        if (clickClip != null) audioSource.PlayOneShot(clickClip);
    }
}
