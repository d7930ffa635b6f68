/*
 * Builds and runs two overlays that cover the screen during a wait: a loader with a message and
 * moving dots, and a plain spinner box. Create makes the node tree under a parent and leaves it
 * inactive. Show activates it and moves it last among its siblings so that it draws in front of
 * them, and Hide deactivates it. The spinners turn in Update, while the dots run in a coroutine
 * that Show starts and Hide stops.
 */
using Ludo.Client.Services;
using System.Collections;
using System.Numerics;
using Ludo.Engine.Controls;
using Ludo.Engine.Core;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Shell.Dialogs;

/// <summary>The full-screen loader: logo (splash only), a spinner, the message and animated dots.</summary>
public sealed class LoaderDialogController : Component
{
    public const float DotInterval = 0.3f;
    private static readonly string[] Dots = [".", "..", "..."];

    /// <summary>
    /// Handle of the latest dot routine, kept so that Show and Hide can stop it; the routine itself
    /// loops without end.
    /// </summary>
    private Coroutine? _dots;

    /// <summary>True once a dot routine has started.</summary>
    public bool IsStartLoadar { get; private set; }

    public Label TxtLoading { get; private set; } = null!;
    public Label TxtLoadingDot { get; private set; } = null!;
    public Image ImgAppLogo { get; private set; } = null!;
    private Node _spinner = null!;

    /// <summary>Tells whether the splash scene is the one open (the logo shows only there).</summary>
    public Func<bool> IsSplash { get; set; } = () => false;

    private static readonly Color DimColor = new(0.05f, 0.02f, 0.12f, 0.85f);
    private Image _dim = null!;

    public static LoaderDialogController Create(Node parent)
    {
        var n = Ui.Fill(parent, "LoaderDialog");
        var dim = Ui.Dim(n);
        dim.Color = DimColor;
        var c = n.AddComponent<LoaderDialogController>();
        c._dim = dim;
        c.ImgAppLogo = Ui.Sprite(n, "ImgAppLogo", ShellSprites.AppLogo, new Vector2(0, -260), new Vector2(420, 300));
        c._spinner = Ui.Sprite(n, "Spinner", ShellSprites.Spinner, new Vector2(0, 0), new Vector2(120, 120)).Node;
        c.TxtLoading = Ui.Label(n, "TxtLoading", "", new Vector2(0, 120), new Vector2(560, 60), 34, Ui.Text, bold: true);
        // the dots follow the message on its line (placed once the message is known)
        c.TxtLoadingDot = Ui.Label(n, "TxtLoadingDot", "", new Vector2(0, 120), new Vector2(60, 60), 34, Ui.Gold, bold: true);
        // Left alignment keeps the first dot in place while the text grows from one dot to three.
        c.TxtLoadingDot.Align = Engine.Rendering.TextAlign.Left;
        n.SetActive(false);
        return c;
    }

    public bool IsShown => Node.ActiveInHierarchy;

    public void Show(string? loadingMessage)
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        // Asked again at each Show, because the open scene can change between two uses of the same
        // loader.
        var splash = IsSplash();
        ImgAppLogo.Node.SetActive(splash);
        // the splash is already the loader's colour: a dim over it only darkens its version line
        _dim.Color = splash ? DimColor.WithAlpha(0f) : DimColor;
        TxtLoading.Text = this.Text(loadingMessage ?? "");
        // Measured after the text is set, since the offset is half the message width, plus 30 for
        // half of the 60-wide dot label, plus a gap of 2. A message 200 wide puts the label's
        // centre at 132 and its left edge at 102.
        TxtLoadingDot.Node.Position = new Vector2(TxtLoading.PreferredSize.X / 2f + 30f + 2f, 120);
        TxtLoadingDot.Node.SetActive(false);
        if (string.IsNullOrEmpty(loadingMessage)) return;
        // A second Show while the loader is up would otherwise leave two routines writing to the
        // same label.
        StopCoroutine(_dots);
        _dots = StartCoroutine(DotRoutine());
    }

    public void Hide()
    {
        StopCoroutine(_dots);
        _dots = null;
        Node.SetActive(false);
    }

    private IEnumerator DotRoutine()
    {
        IsStartLoadar = true;
        TxtLoadingDot.Node.SetActive(true);
        int i = 0;
        while (true)
        {
            TxtLoadingDot.Text = Dots[i];
            i = (i + 1) % Dots.Length;
            yield return new WaitForSeconds(DotInterval);
        }
    }

    protected override void Update()
    {
        // One full turn per second of unscaled time: a frame of 1/60 s adds 6 degrees, and the
        // remainder keeps the angle below 360.
        _spinner.Rotation = (_spinner.Rotation + 360f * Loop.Time.UnscaledDeltaTime) % 360f;
    }
}

/// <summary>The small data loader: a spinner in a rounded box, shown while a request runs.</summary>
public sealed class DataLoaderController : Component
{
    private Node _spinner = null!;

    public static DataLoaderController Create(Node parent)
    {
        var n = Ui.Fill(parent, "DataLoaderDialog");
        var dim = Ui.Dim(n);
        dim.Color = new Color(0, 0, 0, 0.25f);
        Ui.Rect(n, "Box", Vector2.Zero, new Vector2(180, 180), Ui.Panel.WithAlpha(0.92f), 32);
        var c = n.AddComponent<DataLoaderController>();
        c._spinner = Ui.Sprite(n, "Spinner", ShellSprites.Spinner, Vector2.Zero, new Vector2(110, 110)).Node;
        n.SetActive(false);
        return c;
    }

    public bool IsShown => Node.ActiveInHierarchy;

    public void Show()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }

    public void Hide() => Node.SetActive(false);

    protected override void Update()
    {
        _spinner.Rotation = (_spinner.Rotation + 360f * Loop.Time.UnscaledDeltaTime) % 360f;
    }
}
