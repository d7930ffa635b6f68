namespace Ludo.Client.Shell;

/// <summary>
/// Interface scale by screen size. The phone build picked a canvas factor per known screen width; the factor
/// is kept (and raised to listeners) so a host that scales by pixel size can use it, while the desktop host
/// letterboxes the 720 × 1280 canvas and needs none of it.
/// </summary>
public sealed class UIScaleManager
{
    /// <summary>The factor every interface canvas uses now.</summary>
    public float Factor { get; private set; }

    /// <summary>Raised with the new factor whenever it changes.</summary>
    public event Action<float>? FactorChanged;

    /// <summary>Follows <paramref name="app"/>'s scene changes for the server's factor.</summary>
    public UIScaleManager(int screenWidth, int screenHeight, ApplicationManager app)
    {
        Factor = DefaultFactor(screenWidth, screenHeight);
        app.OnSceneChanged += OnSceneChanged;
    }

    /// <summary>The server's scale ratio replaces the default factor.</summary>
    public void OnSceneChanged(float scaleFactor)
    {
        Factor = scaleFactor;
        FactorChanged?.Invoke(scaleFactor);
    }

    /// <summary>Default factor from the screen size, taken as in portrait (the sides are swapped in landscape).</summary>
    public static float DefaultFactor(int width, int height)
    {
        int w = Math.Min(width, height);
        int h = Math.Max(width, height);
        return w switch
        {
            320 => 0.14f,
            338 => 0.2f,
            360 => 0.17f,
            480 => h == 854 ? 0.31f : 0.29f,
            540 => 0.34f,
            600 => 0.37f,
            622 => 0.3f,
            640 => h == 1136 ? 0.4f : 0.34f,
            720 => 0.45f,
            750 => 0.47f,
            768 => h == 1280 ? 0.47f : 0.37f,
            800 => 0.46f,
            828 => 0.51f,
            1048 => 0.67f,
            1080 => h == 2340 ? 0.7f : 0.68f,
            1125 => 0.7f,
            1200 => h == 1920 ? 0.6f : 0.57f,
            1242 => 0.78f,
            1440 => h is 2560 or 2960 ? 0.9f : 0.78f,
            1536 => 0.75f,
            1600 => 0.93f,
            1824 => 1f,
            2048 => h == 2732 ? 1f : 0.65f,
            _ => 0.8f,
        };
    }
}
