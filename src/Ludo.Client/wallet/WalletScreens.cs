using Ludo.Engine.Nodes;

namespace Ludo.Client.Wallet;

/// <summary>
/// The money and account dialogs, built once over every scene (the shop is opened from the lobby and from the table
/// selection alike). Each dialog is found by its controller's name, so tests and scripts reach the same ones.
/// </summary>
public sealed class WalletScreens
{
    /// <summary>
    /// Being required, each property must be set where the object is built, so a dialog added here
    /// but forgotten in Create fails to compile.
    /// </summary>
    public required BrowserController Browser { get; init; }
    public required PaymentPanelController Payment { get; init; }
    public required ShopDialogController Shop { get; init; }
    public required BankAccAddController Bank { get; init; }
    public required UpiAddController Upi { get; init; }
    public required WithdrawAmountDialogController Withdraw { get; init; }
    public required WithdrawlHistoryDialogController History { get; init; }
    public required KycDialogController Kyc { get; init; }
    public required Account.ChangePasswordDialogController ChangePin { get; init; }
    public required WelcomeBonusDialogController WelcomeBonus { get; init; }
    public required GiftListDialogController Gifts { get; init; }
    public required Account.ForgotPasswordDialogController ForgotPin { get; init; }
    public required Account.RegistrationDialogController Registration { get; init; }
    public required Account.ProfileDialogController Profile { get; init; }
    public required Account.ProfileEditDialogController ProfileEdit { get; init; }
    public required Account.StatePickerDialogController StatePicker { get; init; }

    /// <summary>Fills the lobby's entries for the screens these are.</summary>
    public void OpenFrom(Lobby.LobbyScreens lobby)
    {
        lobby.Shop = Shop.InitDialog;
        lobby.Kyc = Kyc.InitDialog;
        lobby.Withdraw = Withdraw.InitDialog;
        lobby.WithdrawHistory = History.InitDialog;
        lobby.Gifts = Gifts.InitDialog;
        lobby.WelcomeBonus = claimed => WelcomeBonus.InitDialog(claimed);
        lobby.ChangePassword = mandatory => ChangePin.InitDialog(mandatory);
        lobby.Profile = Profile.InitDialog;
        // Every profile display of an incomplete profile asks for it; one already open keeps what is typed.
        lobby.ProfileCompletion = () =>
        {
            if (!ProfileEdit.IsShown) ProfileEdit.InitDialog();
        };
    }

    public static WalletScreens Create(Node overlay)
    {
        var layer = Shell.Ui.Fill(overlay, "WalletDialogs");
        // Created first because the payment, withdrawal and profile dialogs take the browser as an
        // argument.
        var browser = BrowserController.Create(layer);
        var payment = PaymentPanelController.Create(layer, browser);
        var bank = BankAccAddController.Create(layer);
        var upi = UpiAddController.Create(layer);
        var kyc = KycDialogController.Create(layer);
        // The state picker must exist before the profile editor, which receives it.
        var states = Account.StatePickerDialogController.Create(layer);
        var editor = Account.ProfileEditDialogController.Create(layer, states);
        var screens = new WalletScreens
        {
            Browser = browser,
            Payment = payment,
            Shop = ShopDialogController.Create(layer, payment),
            Bank = bank,
            Upi = upi,
            Withdraw = WithdrawAmountDialogController.Create(layer, bank, upi, browser),
            History = WithdrawlHistoryDialogController.Create(layer),
            Kyc = kyc,
            WelcomeBonus = WelcomeBonusDialogController.Create(layer),
            Gifts = GiftListDialogController.Create(layer, kyc),
            ChangePin = Account.ChangePasswordDialogController.Create(layer),
            ForgotPin = Account.ForgotPasswordDialogController.Create(layer),
            Registration = Account.RegistrationDialogController.Create(layer),
            Profile = Account.ProfileDialogController.Create(layer, editor, browser),
            ProfileEdit = editor,
            StatePicker = states,
        };
        // The panels opened from other dialogs stay in front of them.
        editor.Node.SetAsLastSibling();
        // Each call moves a node to the front, so these lines run from back to front. The picker
        // comes after the editor that uses it; reversed, it would open behind the editor.
        states.Node.SetAsLastSibling();
        kyc.Node.SetAsLastSibling();
        // Has to lie over the shop, whose rows open it while the shop is still showing.
        payment.Node.SetAsLastSibling();
        bank.Node.SetAsLastSibling();
        upi.Node.SetAsLastSibling();
        // Last, therefore in front of the whole layer: pages are loaded from dialogs that can
        // remain open beneath it.
        browser.Node.SetAsLastSibling();
        // Registered only after every dialog exists, so whoever fetches the set gets a complete
        // one. Without a loop the step is skipped and the caller has just the return value.
        overlay.Loop?.Services.Set(screens);
        return screens;
    }
}
