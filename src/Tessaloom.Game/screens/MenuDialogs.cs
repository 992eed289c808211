using Korvel.DeviceInput;
using Loom;
using Tessaloom.Game.Services;

namespace Tessaloom.Game.Screens;

/// <summary>A dialog of the menu with a cancel and a yes button; while it is open the back key closes it.</summary>
public abstract class ConfirmDialog : BaseDialog
{
    public Button cancelButton, yesButton;

    protected override void Start()
    {
        cancelButton?.onClick.Add(OnCancelClick);
        yesButton?.onClick.Add(OnYesClick);
    }

    public override void OpenDialog()
    {
        base.OpenDialog();
        BackPressEvent.Instance?.AddSwallowBackPressListener(OnCancelClick);
    }

    public override void CloseDialog()
    {
        base.CloseDialog();
        BackPressEvent.Instance?.RemoveSwallowBackPressListener(OnCancelClick);
    }

    public void OnCancelClick() => CloseDialog();

    protected abstract void OnYesClick();
}

/// <summary>Asks whether to leave the app; yes quits at once.</summary>
public class ExitDialog : ConfirmDialog
{
    protected override void OnYesClick() => engine.Quit();
}

/// <summary>Asks the player to rate the app; yes opens the store page.</summary>
public class RateGamePopup : ConfirmDialog
{
    protected override void OnYesClick()
    {
        CloseDialog();
        if (SocialManager.Instance != null) SocialManager.Instance.RateApp();
    }
}

/// <summary>Tells the player that a new version is out (also when the update is forced); yes opens the store page.</summary>
public class UpdateGamePopup : ConfirmDialog
{
    protected override void OnYesClick()
    {
        CloseDialog();
        if (SocialManager.Instance != null) SocialManager.Instance.RateAppInStore();
    }
}
