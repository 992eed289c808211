/*
 * Checks how a player gets a display name, by two routes: the checker that copies the platform
 * user name after sign-in, and the dialog in which the player types one. Each test runs a real
 * service next to a headless game and moves time by stepping frames, since answers arrive while
 * frames run; MustReach steps until a condition holds. Results are read from three sides: the
 * game's log and account information, the dialog's nodes, and the name the service itself has
 * stored. To show that something was not sent, a test steps a short while and then counts the
 * answered requests.
 */
using System.Collections.Generic;
using Korvel.Playfab;
using Loom;
using Xunit;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Game.Services;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Online
{
    public class DisplayNameTests
    {
        /// <summary>
        /// The log is where the checker's progress shows, so these texts must match the game's
        /// messages to the letter. This one and the next are beginnings, followed by the JSON of
        /// the result or the error.
        /// </summary>
        const string Stored = "PlayfabLeaderboard:/PlayfabTypeName: Update result ";
        const string Refused = "PlayfabLeaderboard:/PlayfabTypeName: Update error ";
        /// <summary>
        /// Looked up with IndexOf, which compares whole messages, so this and the next must be the
        /// complete line and not a part of it.
        /// </summary>
        const string AskedWithInfo = "PlayfabLogin: have account info (maybe error) but not have user name -> request";
        const string WaitsForSignIn = "PlayfabLogin: request and received account info but not have username -> open dialog to put";

        [Theory]
        [InlineData(null, SignInOutcome.Succeed, "Ada Player")]
        [InlineData(null, SignInOutcome.Fail, null)]
        [InlineData("Already Named", SignInOutcome.Succeed, "Already Named")]
        public void TheCheckerGivesANewPlayerThePlatformUserNameAndLeavesANamedOneAlone(string nameBefore, SignInOutcome signIn, string nameAfter)
        {
            // Declared before the game, so it is disposed after it and the game does not lose its
            // service while shutting down.
            using var service = LiveService.StartNew();
            string device = "device-" + System.Guid.NewGuid().ToString("N");
            // Logging in here creates the account and names it before the game starts, so the
            // game's own login finds a player who already has a name.
            if (nameBefore != null) service.SetName(service.Login(device), nameBefore);
            using var game = new OnlineGame(service.Address, device, signIn: signIn);
            game.LogIn();
            // Both halves are needed: before the sign-in starts nothing is authenticating either,
            // so the second half alone would hold too early.
            game.MustReach(() => game.GameService.AuthenticateCalls == 1 && !SocialManager.Instance.socialAndroid.Authenticating, "the sign-in");
            if (nameBefore == null) game.MustReach(() => game.Log.Contains(WaitsForSignIn), "the checker's wait");
            // The checker looks once a second; by now it has seen the outcome of the sign-in.
            game.Host.StepSeconds(1.2);
            // An expected name can be waited for. Where none is expected there is no event to wait
            // for, so a fixed 0.2 seconds gives a wrong request time to show itself.
            if (nameBefore == null && nameAfter != null)
                game.MustReach(() => PlayfabAccountInfoChecker.HasDisplayName(game.Login.userAccountInfo), "the stored name");
            else
                game.StepFor(0.2);

            // With create off this login cannot make the account, so the check does not produce
            // what it is looking for.
            string ticket = service.Login(device, create: false);
            Assert.Equal(nameAfter, service.NameOf(ticket));
            var lines = game.Log.Messages();
            if (nameBefore != null)
            {
                // Both of the checker's lines contain an arrow, so the absence of one shows that a
                // named player is not even considered for a new name.
                Assert.DoesNotContain(lines, l => l.StartsWith("PlayfabLogin: ") && l.Contains("-> "));
                Assert.Equal(0, game.Wire.Answered("display-name/update"));
                return;
            }
            // IndexOf gives -1 for a missing line. Asking for the first to be at 0 or later and
            // the second after it proves presence and order together.
            int asked = lines.IndexOf(AskedWithInfo), waits = lines.IndexOf(WaitsForSignIn);
            Assert.True(asked >= 0 && waits > asked, "the checker's lines in order");
            if (nameAfter == null)
            {
                // After a failed sign-in there is no name to send, and a routine still running
                // shows that the checker has not given up.
                Assert.Equal(0, game.Wire.Answered("display-name/update"));
                Assert.True(game.Engine.Routines.RunningCount > 0, "the checker keeps waiting for a sign-in");
            }
            else
            {
                Assert.Contains(lines, l => l == Stored + "{\"DisplayName\":\"Ada Player\"}");
                Assert.Equal("Ada Player", game.Login.userAccountInfo.TitleInfo.DisplayName);
            }
        }

        [Fact]
        public void ALateAnswerToAnEarlierAccountRequestDoesNotUndoANewerName()
        {
            using var service = LiveService.StartNew();
            using var game = new OnlineGame(service.Address, signIn: SignInOutcome.NeverFinish);
            // the checker asks for the account as the login succeeds: that answer (no name yet) comes late
            var early = game.Wire.HoldNext("account/get");
            // The hold has to be in place before this, because the checker's request leaves as
            // soon as the login succeeds.
            game.LogIn();
            game.MustReach(() => early.Waiting, "the first account answer");
            // The name is set behind the game's back, after the first answer is caught, so the
            // held answer is out of date and the next one is current.
            service.SetName(service.Login(game.DeviceId, create: false), "Later Name");
            // The hold covers a single request, so this second one passes and overtakes the first.
            game.Login.RequestAccountInfo(null);
            game.MustReach(() => game.Login.userAccountInfo?.TitleInfo?.DisplayName == "Later Name", "the newer account answer");

            early.Release();
            // The late answer is still logged, and waiting for that second line makes sure it has
            // been handled. Without the wait the check below could pass before it arrived.
            game.MustReach(() => game.Log.Count("PlayfabLogin: Get account info: ") == 2, "the late answer");
            Assert.Equal("Later Name", game.Login.userAccountInfo?.TitleInfo?.DisplayName);
        }

        /// <summary>The name dialog over a screen, for a logged-in player whose platform sign-in never ends.</summary>
        sealed class DialogFixture : System.IDisposable
        {
            /// <summary>
            /// Started in the field initialiser, which runs before the constructor body needs its
            /// address.
            /// </summary>
            public readonly LiveService Service = LiveService.StartNew();
            public readonly OnlineGame Game;
            public readonly PlayfabTypeNameUI Dialog;
            /// <summary>
            /// Collects each name the dialog reports as stored, so a test can check both that it
            /// was told and how often.
            /// </summary>
            public readonly List<string> Named = new List<string>();

            public DialogFixture()
            {
                Game = new OnlineGame(Service.Address, signIn: SignInOutcome.NeverFinish);
                Game.Host.DrawFrames = true;
                var screen = ScreenRoot.Make(Game.Engine, "Lab");
                Dialog = NameDialog.Template.Instantiate(screen);
                Dialog.AddUpdatedNameListener(Named.Add);
                Game.LogIn();
            }

            /// <summary>
            /// Asks for the whole hierarchy, so an error text inside a hidden dialog does not count
            /// as shown.
            /// </summary>
            public bool ErrorShown => Dialog.errorText.node.ActiveInHierarchy;

            /// <summary>Clicks into the field, replaces its text as a player would, and presses the visible OK.</summary>
            public void TypeAndConfirm(string text)
            {
                var host = Game.Host;
                host.Tap(Dialog.inputField.node);
                host.PressKey(Key.End);
                // The caret is at the end after the End key, so Backspace removes the text from
                // its tail. The length is read once at the start, because it shrinks while the
                // loop runs.
                for (int i = Dialog.inputField.text.Length; i > 0; i--) host.PressKey(Key.Backspace);
                // Queued text enters the field when a frame runs, so the step must come before the
                // press on OK or the old text would be confirmed.
                Game.Engine.Input.QueueText(text);
                host.Step();
                // The two modes of the dialog show different OK buttons, so the one on screen is
                // pressed.
                host.Tap(Dialog.okButton_2.node.ActiveInHierarchy ? Dialog.okButton_2.node : Dialog.okButton.node);
            }

            /// <summary>
            /// The game goes first, as it is the one that talks to the service.
            /// </summary>
            public void Dispose()
            {
                Game.Dispose();
                Service.Dispose();
            }
        }

        [Fact]
        public void TheDialogShowsTheButtonsForItsModeAndKeepsItsTextWhenHidden()
        {
            using var f = new DialogFixture();
            var d = f.Dialog;
            Assert.False(d.node.ActiveSelf);
            d.OpenUI(false, "Zed");
            f.Game.Host.Step();
            // Opened with false, the dialog offers no way out but OK; opened with true, it shows
            // the other OK button together with cancel.
            Assert.Equal((true, false, false), (d.okButton.node.ActiveSelf, d.okButton_2.node.ActiveSelf, d.cancelButton.node.ActiveSelf));
            Assert.Equal("Zed", d.inputField.text);
            Assert.True(d.inputField.isFocused);
            Assert.False(f.ErrorShown);

            d.OpenUI(true, "");
            f.Game.Host.Step();
            Assert.Equal((false, true, true), (d.okButton.node.ActiveSelf, d.okButton_2.node.ActiveSelf, d.cancelButton.node.ActiveSelf));
            // Opening without a name leaves the field as it was, so text from before a cancel is
            // still there.
            Assert.Equal("Zed", d.inputField.text);
            f.Game.Host.Tap(d.cancelButton.node);
            Assert.False(d.node.ActiveSelf);
            d.OpenUI(true, null);
            Assert.Equal("Zed", d.inputField.text);
            // Gives a request time to be answered, so the zero below shows that opening and
            // cancelling send nothing.
            f.Game.StepFor(0.1);
            Assert.Equal(0, f.Game.Wire.Answered("display-name/update"));

            // Must be switched on before the step, since the texts are gathered while that frame
            // is drawn.
            f.Game.Host.Renderer.KeepTexts = true;
            f.Game.Host.Step();
            foreach (var shown in new[] { "YOUR NAME", "Zed", "OK", "CANCEL" })
                Assert.Contains(f.Game.Host.Renderer.Texts, t => t.text == shown);
        }

        [Theory]
        [InlineData("   ", null)]
        [InlineData("", null)]
        [InlineData(" a ", "a")]
        [InlineData("  Zoë 🐉 ", "Zoë 🐉")]
        [InlineData("Zoë 🐉", "Zoë 🐉")]
        public void TheDialogSendsTheNameWithoutTheSpacesAtItsEndsAndSaysWhyAnEmptyOneIsRefused(string typed, string sent)
        {
            using var f = new DialogFixture();
            f.Dialog.OpenUI(true, "");
            f.Game.Host.Step();
            f.TypeAndConfirm(typed);
            if (sent == null)
            {
                // The refusal is made in the dialog itself, so no request may be answered in this
                // time.
                f.Game.StepFor(0.2);
                Assert.Equal(0, f.Game.Wire.Answered("display-name/update"));
                Assert.True(f.Dialog.node.ActiveSelf);
                Assert.True(f.ErrorShown);
                Assert.Equal(PlayfabTypeNameUI.EmptyNameMessage, f.Dialog.errorText.text);
                // the click on OK took the keyboard; the refusal gives it back, so typing goes on at once
                Assert.True(f.Dialog.inputField.isFocused);
                f.Game.Engine.Input.QueueText("Ada");
                f.Game.Host.Step();
                // The refused spaces stay in the field: three spaces and then Ada give all six
                // characters. Trimming applies to the name that is sent, not to what the player
                // sees.
                Assert.Equal(typed + "Ada", f.Dialog.inputField.text);
                return;
            }
            f.Game.MustReach(() => f.Named.Count == 1, "the stored name");
            Assert.Equal(sent, f.Named[0]);
            Assert.False(f.Dialog.node.ActiveSelf);
            // an accepted name becomes the device's public handle
            Assert.Equal(sent, f.Game.GameService.Handle);
            // The expected line is built with the same serializer, so the accented letter and the
            // emoji are written the same way on both sides.
            Assert.Contains(Stored + Json.ToJson(new Loom.Backend.UpdateUserTitleDisplayNameResult { DisplayName = sent }), f.Game.Log.Messages());
            // The dialog reports the name before the account information has it, so this needs a
            // wait of its own.
            f.Game.MustReach(() => f.Game.Login.userAccountInfo?.TitleInfo?.DisplayName == sent, "the account information catching up");
            Assert.Equal(sent, f.Service.NameOf(f.Service.Login(f.Game.DeviceId, create: false)));
        }

        [Fact]
        public void ARefusedNameShowsTheServicesMessageUntilTheNextTry()
        {
            using var f = new DialogFixture();
            // A second account owns the name first, so the service has a reason to refuse it.
            f.Service.SetName(f.Service.Login("holder"), "Taken Name");
            f.Dialog.OpenUI(true, "");
            f.Game.Host.Step();

            // Differs from the held name in its capitals alone, which shows that the service
            // compares names without regard to case.
            f.TypeAndConfirm("taken name");
            f.Game.MustReach(() => f.ErrorShown, "the refusal");
            Assert.Equal("Error: That name is already taken.", f.Dialog.errorText.text);
            Assert.True(f.Dialog.node.ActiveSelf);
            Assert.Equal("taken name", f.Dialog.inputField.text);
            Assert.Contains(f.Game.Log.Messages(), l => l.StartsWith(Refused) && l.Contains("\"Error\":\"NameNotAvailable\""));
            Assert.Empty(f.Named);

            // The field has the keyboard again, the caret at the end: the player types on without clicking.
            Assert.True(f.Dialog.inputField.isFocused);
            // Enter confirms too; the old refusal goes at once, before the answer.
            f.Game.Engine.Input.QueueText("s");
            f.Game.Host.Step();
            // Press and release are queued apart so that a frame runs between them, in which the
            // old error can be seen to vanish.
            f.Game.Engine.Input.QueueKey(Key.Enter, true);
            f.Game.Host.Step();
            Assert.False(f.ErrorShown);
            f.Game.Engine.Input.QueueKey(Key.Enter, false);
            f.Game.MustReach(() => f.Named.Count == 1, "the second try");
            // The s was added to the refused text, which proves that the field kept its content
            // and the caret stood at the end.
            Assert.Equal("taken names", f.Named[0]);
            Assert.False(f.ErrorShown);
        }

        [Fact]
        public void AKeyboardPlayersRefusedOkPutsTheFocusBackInTheField()
        {
            using var f = new DialogFixture();
            f.Service.SetName(f.Service.Login("holder"), "Taken Name");
            // The dialog opens with the taken name already filled in, so the test can go straight
            // to OK without touching the mouse.
            f.Dialog.OpenUI(true, "Taken Name");
            f.Game.Host.Step();
            var focus = f.Game.Engine.Focus;
            // Tab from the field to OK, as a keyboard player does
            for (int i = 0; i < 6 && focus.Focused != f.Dialog.okButton_2; i++) f.Game.Host.PressKey(Key.Tab);
            // The loop stops after six Tabs at most, so if OK cannot be reached the test fails
            // here instead of hanging.
            Assert.Same(f.Dialog.okButton_2, focus.Focused);
            Assert.False(f.Dialog.inputField.isFocused);
            f.Game.Host.PressKey(Key.Enter);
            f.Game.MustReach(() => f.ErrorShown, "the refusal");
            // Checked on the engine's focus as well as on the field, so the two cannot disagree
            // about who receives the keys.
            Assert.Same(f.Dialog.inputField, focus.Focused);
            Assert.True(f.Dialog.inputField.isFocused);
            f.Game.Engine.Input.QueueText("!");
            f.Game.Host.Step();
            Assert.Equal("Taken Name!", f.Dialog.inputField.text);
        }
    }
}
