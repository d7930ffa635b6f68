using Ludo.Client.Shell.Dialogs;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Shell;

/// <summary>
/// Owner of the shared overlays that live through every scene change; the only way other screens open them.
/// Sits on a persistent node drawn above every scene.
/// </summary>
public sealed class ApplicationDialogManager : Component
{
    /// <summary>The live manager of a host with one client; the client's own code resolves it through its loop.</summary>
    public static ApplicationDialogManager? Instance { get; private set; }

    public LoaderDialogController LoaderDialog { get; private set; } = null!;
    public DataLoaderController DataLoaderDialog { get; private set; } = null!;
    public InfoDialogController InfoDialog { get; private set; } = null!;
    public ConfirmationDialogController ConfirmationDialog { get; private set; } = null!;
    public ExitGameDialogController ExitGameDialog { get; private set; } = null!;

    /// <summary>Builds the overlays under <paramref name="root"/> (a persistent node stretched over the canvas).</summary>
    public static ApplicationDialogManager Create(Node root)
    {
        var m = root.AddComponent<ApplicationDialogManager>();
        m.InfoDialog = InfoDialogController.Create(root);
        m.ConfirmationDialog = ConfirmationDialogController.Create(root);
        m.ExitGameDialog = ExitGameDialogController.Create(root);
        m.DataLoaderDialog = DataLoaderController.Create(root);
        m.LoaderDialog = LoaderDialogController.Create(root);
        Instance = m;
        return m;
    }

    protected override void OnEnable()
    {
        Instance = this;
        Loop.Services.Set(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        LiveOrNodeLoop()?.Services.Remove(this);
    }

    /// <summary>True while any of these dialogs or loaders is on screen.</summary>
    public bool IsAnyOpen =>
        InfoDialog.Node.ActiveInHierarchy || ConfirmationDialog.Node.ActiveInHierarchy ||
        ExitGameDialog.Node.ActiveInHierarchy || DataLoaderDialog.Node.ActiveInHierarchy ||
        LoaderDialog.Node.ActiveInHierarchy;

    public void ShowLoader(string? message)
    {
        LoaderDialog.Show(message);
        // A question waiting for its answer stays answerable above a loader shown after it.
        if (ConfirmationDialog.Node.ActiveInHierarchy) ConfirmationDialog.Node.SetAsLastSibling();
        if (InfoDialog.Node.ActiveInHierarchy) InfoDialog.Node.SetAsLastSibling();
    }

    public void HideLoader() => LoaderDialog.Hide();

    public void ShowDataLoader() => DataLoaderDialog.Show();

    public void HideDataLoader() => DataLoaderDialog.Hide();

    public void ShowInfoDialog(string dialogTital, string message, string buttonAction = "OK",
        Action? onClickActionButton = null, string? icon = null, bool isShowOkBtn = true)
        => InfoDialog.Show(dialogTital, message, buttonAction, onClickActionButton, icon, isShowOkBtn);

    public void HideInfoDialog() => InfoDialog.Hide();

    /// <summary>The message is always centred; <paramref name="alignment"/> is accepted and not used.</summary>
    public void ShowConfirmationDialog(string dialogTitle, string message, string btnConfirmName, string btnCancelName,
        Action? onConfirmClick, Action? onCancelClick = null, object? alignment = null)
        => ConfirmationDialog.Show(dialogTitle, message, btnConfirmName, btnCancelName, onConfirmClick, onCancelClick);

    public void HideConfirmationDialog() => ConfirmationDialog.Hide();

    public void ShowExitGameDialog() => ExitGameDialog.Show();

    public void HideExitGameDialog() => ExitGameDialog.Hide();
}
