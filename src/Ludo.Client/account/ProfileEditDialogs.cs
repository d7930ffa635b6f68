/*
 * Edits the player's profile and lets a state be picked from the server's list. Create builds the
 * editor around a picker made beforehand; InitDialog fills the fields from the stored profile,
 * subscribes to server events and asks for the states. The chosen state travels as text: the
 * picker reports an id, the editor shows its name, and Save looks that name up in _states to send
 * the id. Save and Upload only send requests; the events that answer them refill or close the
 * editor. The picker loads its own copy of the list and reports each choice at once.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Client.Wallet;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Protocol;

namespace Ludo.Client.Account;

/// <summary>
/// The profile editor: user name, mobile number, referred-by code, display name, state and picture. A new player's
/// profile cannot be left until a save succeeds and the server locks it.
/// </summary>
public sealed class ProfileEditDialogController : WalletDialog
{
    public const string Title = "Edit Profile";
    public const string SelectState = "Select State";
    public const string EnterMobile = "Please enter mobile no.";
    public const string ChooseState = "Please select your state!";
    public const string EnterName = "Please enter display name!";

    private StatePickerDialogController _picker = null!;
    /// <summary>
    /// Index i holds the toggle of picture i + 1, stored in the profile as "1.png", "2.png" and so
    /// on, so the order must match WalletSprites.DefaultPictures.
    /// </summary>
    private readonly List<Toggle> _pictures = new();
    private List<StateModel> _states = new();
    /// <summary>
    /// Null means that no default picture was picked in this showing, and Save then sends the
    /// stored PPic.
    /// </summary>
    private string? _image;

    public InputField InputFieldUsername { get; private set; } = null!;
    public InputField InputFieldMobile { get; private set; } = null!;
    public InputField InputFieldReferredBy { get; private set; } = null!;
    public InputField InputFieldName { get; private set; } = null!;
    public InputField InputFieldCountry { get; private set; } = null!;
    public Button BtnEditCountry { get; private set; } = null!;
    public Button BtnSave { get; private set; } = null!;
    public Button BtnUploadPicture { get; private set; } = null!;
    public IReadOnlyList<Toggle> PictureRows => _pictures;
    public string? ChosenImage => _image;

    public static ProfileEditDialogController Create(Node parent, StatePickerDialogController picker)
    {
        var c = Build<ProfileEditDialogController>(parent, "ProfileEditDialog", new Vector2(660, 1180), Title);
        c._picker = picker;
        var p = c.Panel;
        var group = Ui.Node(p, "DefaultPictures", new Vector2(0, -395), new Vector2(600, 100)).AddComponent<ToggleGroup>();
        for (var i = 1; i <= WalletSprites.DefaultPictures.Length; i++)
        {
            var n = Ui.Node(p, "ItemDefaultPicture", new Vector2(-262 + (i - 1) * 75, -395), new Vector2(68, 68));
            var ring = Ui.Rect(n, "Checkmark", Vector2.Zero, new Vector2(68, 68), Ui.Gold, 34);
            ring.RaycastTarget = false;
            Ui.Sprite(n, "ImgPicture", WalletSprites.DefaultPictures[i - 1], Vector2.Zero, new Vector2(60, 60)).RaycastTarget = false;
            var t = n.AddComponent<Toggle>();
            t.Checkmark = ring.Node;
            t.Group = group;
            n.Name = "ItemDefaultPicture" + i;
            c._pictures.Add(t);
        }
        c.BtnUploadPicture = Ui.Button(p, "BtnUploadPicture", "Upload Picture", new Vector2(0, -305), new Vector2(300, 64), Ui.TitleBar, Ui.PanelInner, null, fontSize: 28);
        Caption(p, "TxtUsernameCaption", "User name", new Vector2(0, -240), 560);
        c.InputFieldUsername = Field(p, "InputFieldUsername", "Your name in the game", new Vector2(0, -185), 560, limit: 20);
        Caption(p, "TxtNameCaption", "Display name", new Vector2(0, -115), 560);
        c.InputFieldName = Field(p, "InputFieldName", "Full name", new Vector2(0, -60), 560, limit: 40);
        Caption(p, "TxtMobileCaption", "Mobile number", new Vector2(0, 10), 560);
        c.InputFieldMobile = Field(p, "InputFieldMobile", "10-digit mobile number", new Vector2(0, 65), 560, ContentType.IntegerNumber, 10);
        Caption(p, "TxtReferredCaption", "Referred by", new Vector2(0, 135), 560);
        c.InputFieldReferredBy = Field(p, "InputFieldReferredBy", "Referral code (optional)", new Vector2(0, 190), 560, limit: 12);
        Caption(p, "TxtStateCaption", "State", new Vector2(0, 260), 560);
        c.InputFieldCountry = Field(p, "InputFieldCountry", SelectState, new Vector2(-70, 315), 420, limit: 40);
        // Read-only because Save matches this text against the state names; free typing could give
        // a name that has no id.
        c.InputFieldCountry.ReadOnly = true;
        c.BtnEditCountry = Ui.Button(p, "BtnEditCountry", "Choose", new Vector2(215, 315), new Vector2(130, 76), Ui.OrangeButton, Ui.OrangeDark, null, fontSize: 28);
        c.BtnSave = GreenButton(p, "BtnSave", "Save", new Vector2(0, 450), 380);
        // Back follows the close button's state, which Fill updates, so it cannot be used to leave
        // a profile that is still incomplete.
        BackKey.Mark(c.Node, () => { if (c.BtnClose!.Interactable) c.HideDialog(); });
        return c;
    }

    public void InitDialog()
    {
        // Either flag keeps the editor shut before anything is opened or subscribed. With no App
        // neither pattern matches, and the editor opens.
        if (App is { IsGameTypeFunGlobal: true } or { IsGameTypeUserSpecific: true }) return;
        Detach();
        Open(AnimationStyle.LeftSlide);
        _image = null;
        var p = Profile;
        // An id of null or "0" counts as no state chosen. Once a real one is stored, the Choose
        // button is hidden and the state field stops responding; a stored display name is locked
        // in the same way.
        var noState = p.StateId is null or "0";
        BtnEditCountry.Node.SetActive(noState);
        InputFieldCountry.Interactable = noState;
        InputFieldName.ReadOnly = !string.IsNullOrEmpty(p.Name);
        // Marks the stored picture if it is a default one: a PPic of "3.png" turns on index 2, and
        // any other value leaves them all off. Done without notify, so _image stays null.
        for (var i = 0; i < _pictures.Count; i++) _pictures[i].SetIsOnWithoutNotify((i + 1) + ".png" == p.PPic);
        Fill();
        if (Rpc is { } rpc)
        {
            Action<EditProfileResModel> edited = _ => { Fill(); HideDialog(); };
            Action<string?> picture = _ => AfterPicture();
            While(() => rpc.EventDelegateEditProfile += edited, () => rpc.EventDelegateEditProfile -= edited);
            While(() => rpc.EventDelegateProfilePicUpdated += picture, () => rpc.EventDelegateProfilePicUpdated -= picture);
            // The first Fill may have run with no states loaded and so shown the prompt; the one
            // in this reply puts the stored state's name in its place. It also sets the other
            // fields back to their stored values.
            rpc.GetStateList(list =>
            {
                _states = list ?? new List<StateModel>();
                Fill();
            });
        }
        Action<string> name = t => { var clean = RegistrationDialogController.FilterName(t); if (clean != t) InputFieldUsername.SetTextWithoutNotify(clean); };
        Action<string> mobile = t => { var clean = t.Replace(" ", "", StringComparison.Ordinal); if (clean != t) InputFieldMobile.SetTextWithoutNotify(clean); };
        While(() => InputFieldUsername.ValueChanged += name, () => InputFieldUsername.ValueChanged -= name);
        While(() => InputFieldMobile.ValueChanged += mobile, () => InputFieldMobile.ValueChanged -= mobile);
        for (var i = 0; i < _pictures.Count; i++)
        {
            // Locals declared inside the loop body give each handler its own toggle and id. The
            // loop variable is shared by all the closures and would hold its final value by the
            // time of a tap.
            var toggle = _pictures[i];
            var id = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Changes to off are ignored, so only the toggle that was turned on sets _image; the
            // third one gives "3.png".
            Action<bool> chosen = on => { if (!on) return; toggle.PlayClick(); _image = id + ".png"; };
            While(() => toggle.ValueChanged += chosen, () => toggle.ValueChanged -= chosen);
        }
        Click(BtnOff, HideNow);
        Click(BtnClose, HideDialog);
        Click(BtnSave, Save);
        // The picker's id is turned into a name through this dialog's own _states. Only the text
        // on screen changes; nothing is sent until Save.
        Click(BtnEditCountry, () => _picker.InitDialog(id => InputFieldCountry.SetTextWithoutNotify(StateName(id))));
        Click(BtnUploadPicture, Upload);
    }

    public void HideDialog() => Close(AnimationStyle.LeftSlide);

    /// <summary>
    /// An id that is not in the list gives the prompt, passed through the same Text call as the
    /// check in MobileAndStateOk, which relies on the two strings being equal.
    /// </summary>
    private string StateName(string? id) => _states.FirstOrDefault(s => s.Id == id)?.Name ?? this.Text(SelectState);

    private void Fill()
    {
        var p = Profile;
        InputFieldUsername.SetTextWithoutNotify(p.UName ?? "");
        InputFieldMobile.SetTextWithoutNotify(p.MobNo ?? "");
        InputFieldReferredBy.SetTextWithoutNotify(p.ReferredBy ?? "");
        InputFieldName.SetTextWithoutNotify(p.Name ?? "");
        InputFieldCountry.SetTextWithoutNotify(StateName(p.StateId));
        var locked = p.IsProfileLock;
        InputFieldMobile.ReadOnly = InputFieldReferredBy.ReadOnly = locked;
        // Leaving takes three things: the lock, a real state and a display name. A locked profile
        // with StateId "0" still keeps the player here. BtnOff, BtnClose and, by way of BtnClose,
        // the back key follow this value.
        var leavable = locked && p.StateId is not (null or "0") && !string.IsNullOrEmpty(p.Name);
        BtnOff!.Interactable = leavable;
        SetPressable(BtnClose!, leavable);
    }

    /// <summary>The save checks 1 and 2, shared with the check after a picture upload.</summary>
    private bool MobileAndStateOk()
    {
        if (InputFieldMobile.Text.Trim().Length != 10)
        {
            Toast(EnterMobile);
            return false;
        }
        if (InputFieldCountry.Text == this.Text(SelectState) || InputFieldCountry.Text.Length == 0)
        {
            Toast(ChooseState);
            return false;
        }
        return true;
    }

    private void Save()
    {
        if (!MobileAndStateOk()) return;
        if (InputFieldUsername.Text.Trim().Length == 0)
        {
            Toast(EnterName);
            return;
        }
        var p = Profile;
        // A blank field falls back to the stored value, so clearing one does not erase it: two
        // typed spaces over a stored "Ravi" send "Ravi". With nothing stored either, an empty
        // string is sent.
        static string Or(string typed, string? stored) => typed.Trim().Length > 0 ? typed.Trim() : stored ?? "";
        var state = InputFieldCountry.Text.Trim();
        // No reply handler is passed; the edited handler from InitDialog picks up the result. A
        // state name that is not found in _states sends the stored StateId, and PPic changes only
        // if a default picture was picked.
        Rpc?.EditProfile(new EditProfileReqModel
        {
            UserId = p.UserId,
            Guid = p.Guid,
            MobNo = InputFieldMobile.Text.Trim(),
            ReferredBy = Or(InputFieldReferredBy.Text, p.ReferredBy),
            UName = Or(InputFieldUsername.Text, p.UName),
            Name = Or(InputFieldName.Text, p.Name),
            StateId = _states.FirstOrDefault(s => s.Name == state)?.Id ?? p.StateId,
            CountryId = "365",
            PPic = _image ?? p.PPic,
        });
    }

    private void AfterPicture()
    {
        // An uploaded picture closes the editor only if the fields on screen are complete;
        // otherwise a toast says what is missing and the editor stays.
        if (!MobileAndStateOk()) return;
        if (InputFieldName.Text.Trim().Length == 0)
        {
            Toast(EnterName);
            return;
        }
        HideDialog();
    }

    /// <summary>A picture from the platform's picker, made 480 pixels high and sent as JPEG.</summary>
    private void Upload()
    {
        var picker = App?.Platform.ImagePicker;
        var encoder = App?.Platform.PictureEncoder;
        // A platform may lack either service, and the button then does nothing. Further down, an
        // empty path or a null from the encoder ends the upload just as quietly.
        if (picker is null || encoder is null) return;
        picker.PickImage(path =>
        {
            if (string.IsNullOrEmpty(path)) return;
            var jpeg = encoder.ScaledJpeg(path, 480);
            if (jpeg is null) return;
            // _image is left alone: the upload is sent at once, without Save, and AfterPicture
            // runs when EventDelegateProfilePicUpdated is raised.
            Rpc?.UploadMediaApi(new UploadMediaModel { ProfilePic = Convert.ToBase64String(jpeg), UserId = Profile.UserId });
        });
    }
}

/// <summary>Picks the player's state from the server's list, with a search by the start of the name.</summary>
public sealed class StatePickerDialogController : WalletDialog
{
    public const string Title = "Select State";

    private Action<string?>? _onResponse;
    /// <summary>
    /// _all is the full list from the server and _shown the part on display. Each search filters
    /// _all afresh, so shortening the text brings rows back.
    /// </summary>
    private List<StateModel> _all = new();
    private List<StateModel> _shown = new();
    private readonly HashSet<string> _selected = new();
    /// <summary>
    /// Maps each row node to the state it shows now, so that a row bound again to another index
    /// answers a tap with its current state.
    /// </summary>
    private readonly Dictionary<Node, StateModel> _bound = new();

    public InputField InputFieldSearch { get; private set; } = null!;
    public Button BtnCancelSearch { get; private set; } = null!;
    public Button BtnConfirm { get; private set; } = null!;
    public ScrollList Scroll { get; private set; } = null!;
    public IReadOnlyList<StateModel> Shown => _shown;

    public static StatePickerDialogController Create(Node parent)
    {
        var c = Build<StatePickerDialogController>(parent, "StatePickerDialog", new Vector2(640, 1100), Title);
        var p = c.Panel;
        c.InputFieldSearch = Field(p, "InputFieldSearch", "Search", new Vector2(-40, -400), 480, limit: 30);
        c.BtnCancelSearch = Ui.IconButton(p, "BtnCancelSearch", ShellSprites.IconClose, new Vector2(250, -400), 64, null);
        Ui.Rect(p, "ListArea", new Vector2(0, 20), new Vector2(580, 720), Ui.PanelInner, 22).RaycastTarget = false;
        var area = Ui.Node(p, "StateScroll", new Vector2(0, 20), new Vector2(570, 704));
        area.ClipChildren = true;
        c.Scroll = area.AddComponent<ScrollList>();
        c.BtnConfirm = GreenButton(p, "BtnConfirm", "Confirm", new Vector2(0, 460), 360);
        BackKey.Mark(c.Node, c.HideNowAndReset);
        return c;
    }

    public void InitDialog(Action<string?> OnResponse)
    {
        _onResponse = OnResponse;
        Detach();
        Open(AnimationStyle.LeftSlide);
        InputFieldSearch.SetTextWithoutNotify("");
        BtnCancelSearch.Node.SetActive(false);
        Loop.Scheduler.Invoke(this, "StateList", 0.1f, () => Rpc?.GetStateList(OnList));
        Action<string> search = Search;
        While(() => InputFieldSearch.ValueChanged += search, () => InputFieldSearch.ValueChanged -= search);
        Click(BtnOff, HideNowAndReset);
        Click(BtnClose, HideNowAndReset);
        // Confirm just closes: Choose has already reported the selection, and closing by another
        // button does not take it back.
        Click(BtnConfirm, HideNowAndReset);
        Click(BtnCancelSearch, () =>
        {
            BtnCancelSearch.Node.SetActive(false);
            InputFieldSearch.SetTextWithoutNotify("");
            Show(_all);
        });
    }

    public void HideNowAndReset()
    {
        Scroll.ScrollToTop();
        HideNow();
    }

    public void OnList(List<StateModel>? list)
    {
        _all = list ?? new List<StateModel>();
        var stored = Profile.StateId;
        _selected.Clear();
        // The stored state is marked again on each load, so a choice that was made earlier but not
        // saved is forgotten here. The null test matters when both ids are null and therefore
        // equal.
        foreach (var s in _all) if (s.Id == stored && s.Id is not null) _selected.Add(s.Id);
        Scroll.ScrollToTop();
        Show(_all);
    }

    private void Search(string text)
    {
        BtnCancelSearch.Node.SetActive(text.Length > 0);
        // Case is ignored and only the start of the name counts: "ta" finds "Tamil Nadu", "nadu"
        // does not. Empty text matches every state.
        Show(_all.Where(s => (s.Name ?? "").StartsWith(text, StringComparison.OrdinalIgnoreCase)).ToList());
    }

    private void Show(List<StateModel> states)
    {
        var shown = states;
        _shown = states;
        _bound.Clear();
        Scroll.SetCells(shown.Count, 84, () =>
        {
            var row = new Node("ItemCountry");
            row.Place(Ui.Center, Ui.Center, Vector2.Zero, new Vector2(550, 84));
            var bg = row.AddComponent<Image>();
            bg.Color = Ui.Panel;
            bg.CornerRadius = 16;
            Ui.Sprite(row, "ImgFlag", "Flags/default_country", new Vector2(-225, 0), new Vector2(56, 40)).RaycastTarget = false;
            Ui.Label(row, "TxtName", "", new Vector2(10, 0), new Vector2(380, 50), 30, Ui.Text, align: TextAlign.Left).RaycastTarget = false;
            var mark = Ui.Sprite(row, "ImgRadio", ShellSprites.RadioOff, new Vector2(235, 0), new Vector2(44, 44));
            mark.RaycastTarget = false;
            var button = row.AddComponent<Button>();
            button.Click += () => { if (_bound.TryGetValue(row, out var state)) { button.PlayClick(); Choose(state); } };
            return row;
        }, (row, index) =>
        {
            var state = shown[index];
            row.FindChild("TxtName")!.GetComponent<Label>()!.Text = state.Name ?? "";
            row.FindChild("ImgRadio")!.GetComponent<Image>()!.Sprite = state.Id is not null && _selected.Contains(state.Id) ? ShellSprites.RadioOn : ShellSprites.RadioOff;
            _bound[row] = state;
        }, spacing: 8);
    }

    /// <summary>
    /// One choice at a time: the old id goes before the new one is added, and the cells are
    /// refreshed so the radio mark can move. The caller hears of the choice immediately, and the
    /// dialog stays open.
    /// </summary>
    public void Choose(StateModel state)
    {
        _selected.Clear();
        if (state.Id is not null) _selected.Add(state.Id);
        Scroll.RefreshCells();
        _onResponse?.Invoke(state.Id);
    }
}
