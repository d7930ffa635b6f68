/*
 * Checks the arithmetic behind a load-scaling run without starting any servers. Step and Ramp
 * build measured results by hand, and the tests read from them which step held, which broke, and
 * how far a cluster outscales one node. The remaining tests cover the settings parser, the growth
 * of the player count between steps, and the split of CPUs among processes.
 */
namespace Ludo.RoomLoad.Tests;

public class ScalePlanTests
{
    private static StepResult Step(int players, double p99, int failures = 0) => new(players, players, p99, 1, failures, players / 10.0);

    /// <summary>
    /// Ramps built here share a limit of 20, so a step's p99 alone can make it hold (19) or break
    /// (25).
    /// </summary>
    private static RampResult Ramp(params StepResult[] steps) => new("r", steps, 20, Capped: false);

    [Fact]
    public void A_ramp_holds_the_last_step_before_its_first_failure_even_if_a_later_step_passes()
    {
        // 144 breaks at 25, over the limit of 20, so the passing 172 after it must not count.
        var ramp = Ramp(Step(100, 5), Step(120, 9), Step(144, 25), Step(172, 8));

        Assert.Equal(120, ramp.Held!.Players);
        Assert.Equal(144, ramp.Broke!.Players);
    }

    [Theory]
    [InlineData(19.99, 0, true)]
    [InlineData(20.0, 0, false)] // the limit itself is not under it
    [InlineData(3.0, 1, false)] // a failure breaks a fast step
    [InlineData(double.NaN, 0, false)] // no events measured at all
    public void A_step_holds_only_under_the_limit_and_without_failures(double p99, int failures, bool holds) =>
        Assert.Equal(holds, Step(100, p99, failures).Holds(20));

    [Fact]
    public void The_ratio_and_its_range_come_from_held_and_first_failing_steps()
    {
        var one = Ramp(Step(2000, 10), Step(2400, 25));
        var cluster = Ramp(Step(2000, 8), Step(5000, 12), Step(6000, 30));

        var (ratio, low, high) = RampResult.Ratio(one, cluster);

        // Held over held: 5000 / 2000. The low bound divides by the single node's failing 2400,
        // the high bound divides the cluster's failing 6000 by 2000.
        Assert.Equal(2.5, ratio, 6);
        Assert.Equal(5000 / 2400.0, low, 6);
        Assert.Equal(3.0, high, 6);
    }

    [Fact]
    public void A_cluster_that_never_broke_leaves_no_upper_bound_and_a_node_that_held_nothing_no_ratio()
    {
        var one = Ramp(Step(2000, 10), Step(2400, 25));
        Assert.Equal(double.PositiveInfinity, RampResult.Ratio(one, Ramp(Step(2000, 8), Step(5000, 9))).High);
        Assert.True(double.IsNaN(RampResult.Ratio(Ramp(Step(800, 30)), Ramp(Step(800, 9))).Ratio));
    }

    [Fact]
    public void Memory_per_connection_is_the_rss_above_idle_over_the_connections() =>
        Assert.Equal(100.0, new StepResult(4, 2048, 1, 1, 0, RssDeltaMib: 200).KibPerConnection, 6);

    [Theory]
    [InlineData(1200, 3, 1440)] // 1.2 times
    [InlineData(8, 3, 20)] // at least one more table per node
    [InlineData(18_000, 3, 19_000)] // never past the cap
    [InlineData(1001, 1, 1204)] // whole tables
    public void The_next_step_grows_by_the_factor_in_whole_tables(int players, int nodes, int next) =>
        Assert.Equal(next, ScaleSettings.Parse(new Dictionary<string, string>()).Next(players, nodes));

    [Theory]
    [InlineData("cores", "two", "--cores takes a whole number")]
    [InlineData("growth", "fast", "--growth takes a number")]
    [InlineData("only", "all", "--only takes one, cluster or both")]
    [InlineData("rooms", "orleans", "--rooms takes node or grains")]
    public void Bad_options_are_refused_with_the_option_named(string name, string value, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => ScaleSettings.Parse(new Dictionary<string, string> { [name] = value }));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Options_are_clamped_and_the_start_rounded_to_whole_tables()
    {
        var s = ScaleSettings.Parse(new Dictionary<string, string> { ["start"] = "1001", ["cap"] = "999999", ["limit-ms"] = "0" });
        Assert.Equal((1004, 60_000, 1.0), (s.Start, s.Cap, s.LimitMs));
    }

    [Fact]
    public void Cpus_go_to_the_nodes_first_then_the_database_and_nginx_and_the_rest_to_the_load()
    {
        var plan = CpuPlan.For(15, cores: 2, nodes: 3, pgCores: 2, frontCores: 1);

        Assert.Equal(["0-1", "2-3", "4-5"], plan.Nodes);
        Assert.Equal(("6-7", "8", "9-14", 6), (plan.Pg, plan.Front, plan.LoadGen, plan.LoadGenCount));
        // Six set bits starting at CPU 9, matching the range 9-14.
        Assert.Equal(0b111111L << 9, plan.LoadGenMask());
    }

    [Fact]
    public void A_plan_that_leaves_the_load_generator_no_cpu_is_refused() =>
        Assert.Contains("leave no CPU", Assert.Throws<ArgumentException>(() => CpuPlan.For(8, cores: 2, nodes: 3, pgCores: 1, frontCores: 1)).Message, StringComparison.Ordinal);
}
