/*
 * Drives particle emitters and the app's focus, pause and quit signals through a TestLoop, so time
 * advances just when a test steps it. The emitter tests configure one component, call Play, step
 * the loop, then read AliveCount or the images a RecordingRenderer captured. The app test puts
 * AppProbe components in the tree and compares their shared log with the events the app raised.
 */
using Ludo.Engine.Controls;
using Ludo.Engine.Testing;

namespace Ludo.Engine.Tests;

public class ParticleAndAppTests
{
    private readonly TestLoop _t = new();

    /// <summary>
    /// The defaults give a burst of 20 particles that live 1 s, so expected counts can be worked
    /// out from the stepped time. Settings are changed by the tests before Play.
    /// </summary>
    private ParticleEmitter Emitter(int seed = 7)
    {
        var fx = _t.Child("WinFx", new Vector2(10, 10)).AddComponent<ParticleEmitter>();
        fx.Seed = seed;
        fx.Lifetime = 1f;
        fx.BurstCount = 20;
        return fx;
    }

    [Fact]
    public void Burst_flies_falls_and_dies_after_its_lifetime()
    {
        var fx = Emitter();
        fx.Play();
        Assert.Equal(20, fx.AliveCount);
        var r = new RecordingRenderer();
        _t.Step(0.1);
        _t.Loop.Canvas.Render(r);
        Assert.Equal(20, r.Images.Count(i => i.Node == fx.Node));
        Assert.True(r.Images.All(i => i.Color.A is > 0 and < 1));
        // Ten more steps bring the age to 1.1 s, past the 1 s lifetime.
        _t.Step(0.1, 10);
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Stop_lets_particles_finish_and_clear_removes_them()
    {
        var fx = Emitter();
        fx.EmissionRate = 50;
        fx.Play();
        _t.Step(0.1, 2);
        // The burst gives 20, and 50 per second over 0.2 s adds 10.
        Assert.Equal(30, fx.AliveCount);
        fx.Stop();
        // The oldest particles are now 0.4 s old, so none has expired and the count stays at 30.
        _t.Step(0.1, 2);
        Assert.Equal(30, fx.AliveCount);
        Assert.True(fx.IsAlive);
        fx.Stop(clear: true);
        Assert.Equal(0, fx.AliveCount);
    }

    [Fact]
    public void Pool_caps_the_count_and_a_duration_ends_emission()
    {
        var fx = Emitter();
        fx.MaxParticles = 25;
        fx.EmissionRate = 100;
        fx.Duration = 0.5f;
        fx.Lifetime = 10f;
        fx.Play();
        // Uncapped, this would be 20 + 100 × 0.5 = 70 particles. The 10 s lifetime rules out
        // deaths as the reason for 25.
        _t.Step(0.1, 10);
        Assert.Equal(25, fx.AliveCount);
        Assert.False(fx.IsEmitting);
    }

    [Fact]
    public void Same_seed_same_clock_same_picture()
    {
        static List<Vector2> Run(int seed)
        {
            var t = new TestLoop();
            var fx = t.Child("Fx", new Vector2(10, 10)).AddComponent<ParticleEmitter>();
            fx.Seed = seed;
            fx.Play();
            t.Step(0.05, 5);
            var r = new RecordingRenderer();
            t.Loop.Canvas.Render(r);
            // Mapping the origin through an image's transform gives its drawn position, and the
            // lists are compared in drawing order.
            return r.Images.Where(i => i.Node == fx.Node).Select(i => Vector2.Transform(Vector2.Zero, i.Transform)).ToList();
        }
        Assert.Equal(Run(3), Run(3));
        Assert.NotEqual(Run(3), Run(4));
    }

    [Fact]
    public void Focus_pause_and_quit_reach_live_components_once()
    {
        var log = new List<string>();
        var shown = _t.Root.CreateChild("Shown").AddComponent(new AppProbe("shown", log));
        var hidden = _t.Root.CreateChild("Hidden");
        hidden.AddComponent(new AppProbe("hidden", log));
        hidden.SetActive(false);
        var events = new List<string>();
        _t.Loop.App.FocusChanged += f => events.Add("focus " + f);
        _t.Loop.App.Quitting += () => events.Add("quit");
        _t.Loop.App.SetFocus(false);
        // Repeating the current focus state must add nothing to either list; the second Quit below
        // is checked the same way.
        _t.Loop.App.SetFocus(false);
        _t.Loop.App.SetPaused(true);
        _t.Loop.App.SetFocus(true);
        _t.Loop.App.Quit();
        _t.Loop.App.Quit();
        Assert.Equal(new[] { "shown focus False", "shown pause True", "shown focus True", "shown quit" }, log);
        Assert.Equal(new[] { "focus False", "focus True", "quit" }, events);
        Assert.True(_t.Loop.App.QuitRequested);
        Assert.NotNull(shown);
    }

    private sealed class AppProbe : Component
    {
        private readonly string _id;
        private readonly List<string> _log;

        public AppProbe(string id, List<string> log)
        {
            _id = id;
            _log = log;
        }

        protected internal override void OnApplicationFocus(bool hasFocus) => _log.Add($"{_id} focus {hasFocus}");
        protected internal override void OnApplicationPause(bool paused) => _log.Add($"{_id} pause {paused}");
        protected internal override void OnApplicationQuit() => _log.Add($"{_id} quit");
    }
}
