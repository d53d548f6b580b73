/*
 * Two SlotMachine objects built with the same seed must show equal symbols over twenty spins in
 * step.
 */
using GameRules.Slots;

namespace GameRules.Tests;

public sealed class SlotMachineTests
{
    [Fact]
    public void The_same_seed_plays_the_same_outcomes()
    {
        var first = new SlotMachine(5);
        var second = new SlotMachine(5);
        for (int i = 0; i < 20; i++) Assert.Equal(first.Spin(1).Symbols, second.Spin(1).Symbols);
    }
}
