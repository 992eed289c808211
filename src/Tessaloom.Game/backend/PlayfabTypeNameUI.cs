using System;
using Loom;
using Loom.Backend;

namespace Korvel.Playfab
{
    /// <summary>
    /// The dialog in which the player types a display name for the leaderboards. The text goes to the
    /// backend without the spaces at its ends (its rules decide what is allowed); a refusal is shown under
    /// the input with the backend's own words, and the dialog stays open with the text. An empty name is
    /// refused here, with a line that says so. After any refusal the field has the keyboard again, so the
    /// player can go on typing without clicking back into it.
    /// </summary>
    public class PlayfabTypeNameUI : Component
    {
        /// <summary>Told the display name the backend stored.</summary>
        public readonly Listeners<string> OnUpdatedNameListener = new Listeners<string>();

        public InputField inputField;
        /// <summary>Confirms; shown when the dialog cannot be cancelled.</summary>
        public Button okButton;
        /// <summary>Confirms; shown beside the cancel button.</summary>
        public Button okButton_2;
        public Button cancelButton;
        /// <summary>The backend's refusal; hidden until a store fails.</summary>
        public Text errorText;

        /// <summary>What the error line says to an OK without a name.</summary>
        public const string EmptyNameMessage = "Please type a name first.";

        protected override bool WantsUpdate => false;

        protected override void Start()
        {
            okButton.onClick.Add(OnOkPress);
            okButton_2.onClick.Add(OnOkPress);
            cancelButton.onClick.Add(OnCancelPress);
            // Enter in the field confirms, as the visible OK button would.
            inputField.onSubmit.Add(OnSubmit);
        }

        public void AddUpdatedNameListener(Action<string> listener) => OnUpdatedNameListener.Add(listener);

        public void RemoveUpdatedNameListener(Action<string> listener) => OnUpdatedNameListener.Remove(listener);

        /// <summary>Shows the dialog; with <paramref name="currentName"/> empty the input keeps what it holds.</summary>
        public void OpenUI(bool allowCancel, string currentName)
        {
            node.SetActive(true);
            // the back key cancels a dialog that can be cancelled, and goes no further (the leaderboard under
            // it stays); one that must be answered leaves the back key to the leaderboard, which closes with it
            ListenForBack(allowCancel);
            okButton.node.SetActive(!allowCancel);
            okButton_2.node.SetActive(allowCancel);
            cancelButton.node.SetActive(allowCancel);
            if (!string.IsNullOrEmpty(currentName)) inputField.text = currentName;
            inputField.ActivateInputField();
        }

        void OnSubmit(string _) => OnOkPress();

        void OnOkPress()
        {
            // Spaces at the ends are never part of a name (they would only make two names look alike).
            string name = (inputField.text ?? "").Trim();
            if (name.Length == 0)
            {
                errorText.text = EmptyNameMessage;
                errorText.node.SetActive(true);
                KeepKeyboard();
                return;
            }
            if (name != inputField.text) inputField.text = name;
            PostName(name);
        }

        /// <summary>Gives the field the keyboard again (the OK button's click took it); a keyboard player's focus moves there too.</summary>
        void KeepKeyboard()
        {
            if (!node.ActiveInHierarchy) return;
            if (engine.Focus.Focused != null) engine.Focus.SetFocus(inputField);
            inputField.ActivateInputField();
        }

        void PostName(string username)
        {
            errorText.node.SetActive(false);
            var request = new UpdateUserTitleDisplayNameRequest { DisplayName = username };
            BackendAccess.Call(engine, c => c.UpdateUserTitleDisplayName(request, OnNameStored, OnNameRefused), OnNameRefused);
        }

        void OnNameStored(UpdateUserTitleDisplayNameResult result)
        {
            Log.Info("PlayfabLeaderboard:/PlayfabTypeName: Update result " + Json.ToJson(result));
            PlayfabLogin.Instance?.RequestAccountInfo(null);
            // The chosen name is the player's public handle from now on (the platform service signs in with it).
            engine.Services.Get<IPlatformGameService>()?.Rename(result.DisplayName);
            node.SetActive(false);
            OnUpdatedNameListener.Invoke(result.DisplayName);
        }

        void OnNameRefused(BackendError error)
        {
            Log.Warning("PlayfabLeaderboard:/PlayfabTypeName: Update error " + Json.ToJson(error));
            errorText.text = "Error: " + error.ErrorMessage;
            errorText.node.SetActive(true);
            KeepKeyboard();
        }

        void OnCancelPress() => node.SetActive(false);

        bool backListening;

        void ListenForBack(bool listen)
        {
            var back = Korvel.DeviceInput.BackPressEvent.Instance;
            if (back == null || listen == backListening) return;
            if (listen) back.AddSwallowBackPressListener(OnCancelPress);
            else back.RemoveSwallowBackPressListener(OnCancelPress);
            backListening = listen;
        }

        protected override void OnDisable() => ListenForBack(false);
    }
}
