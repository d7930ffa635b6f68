namespace Ludo.Rules.Tests;

public class SimulationTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Games_end_with_a_permutation_of_ranks(int players)
    {
        var sim = new GameSimulator(GameSimulator.DefaultSeats(players));
        for (ulong seed = 0; seed < 300; seed++)
        {
            Assert.True(sim.Play(seed), $"seed {seed} did not end");
            var ranks = new List<int>();
            foreach (var seat in sim.Seats)
            {
                ranks.Add(sim.Ranks[seat]);
            }
            ranks.Sort();
            Assert.Equal(Enumerable.Range(1, players), ranks);
        }
    }
}
