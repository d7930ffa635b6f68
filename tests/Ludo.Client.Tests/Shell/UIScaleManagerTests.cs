/*
 * Checks the interface scale picked for a screen size, first as a plain table and then in the
 * running app, where a stored ratio replaces the default at a scene change.
 */
using Ludo.Client.Shell;

namespace Ludo.Client.Tests.Shell;

public class UIScaleManagerTests
{
    /// <summary>
    /// Aspect ratio alone does not decide: 1080x2400 and 1440x3200 are both 9:20 yet give 0.68 and
    /// 0.78.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0.68f)]
    [InlineData(1080, 2340, 0.7f)]
    [InlineData(2340, 1080, 0.7f)] // landscape is read as portrait
    [InlineData(480, 854, 0.31f)]
    [InlineData(480, 800, 0.29f)]
    [InlineData(1440, 2960, 0.9f)]
    [InlineData(1440, 3200, 0.78f)]
    [InlineData(1668, 2388, 0.8f)]
    [InlineData(2048, 2732, 1f)]
    [InlineData(999, 1999, 0.8f)]
    public void Default_factor_by_screen(int w, int h, float expected)
    {
        Assert.Equal(expected, UIScaleManager.DefaultFactor(w, h));
    }
}

public class SceneScaleTests
{
    [Fact]
    public void Stored_scale_ratio_reaches_the_scaler_on_scene_changes_after_the_splash()
    {
        using var t = new TestApp(startInLobby: false);
        Assert.Equal(0.45f, t.App.Scale.Factor); // 720 wide: the default
        // Stored while the splash is still up, so the move to the lobby is what applies it.
        t.Prefs.SetScaleRatio(0.62f);
        Assert.True(Ludo.Engine.Testing.LoopDriver.RunUntil(t.Loop, () => t.Scene == Constant.SCENE_LOBBY, 5));
        Assert.Equal(0.62f, t.App.Scale.Factor);
    }
}
