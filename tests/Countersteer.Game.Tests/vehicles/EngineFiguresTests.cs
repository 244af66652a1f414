using Countersteer.Game;

namespace Countersteer.Game.Tests.Vehicles;

public class EngineFiguresTests
{
    [Fact]
    public void Power_class_one_without_upgrades()
    {
        var f = EngineFigures.For(1, 0, 0, 0);
        Assert.Equal((1210f, 2020f, 205f, 6995f, 798f), (f.engineTorque, f.brakeTorque, f.maxspeed, f.maxEngineRPM, f.minEngineRPM));
        Assert.Equal(0.498f, f.gearShiftingDelay, 5);
        Assert.Equal(0.948f, f.gearShiftingThreshold, 5);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    public void Extra_nitro_levels(int level, int extra) => Assert.Equal(extra, EngineFigures.For(1, 0, 0, level).extraNOS);

    [Fact]
    public void Upgrades_add_five_torque_per_level() =>
        Assert.Equal((1260f, 2070f), (EngineFigures.For(1, 10, 10, 0).engineTorque, EngineFigures.For(1, 10, 10, 0).brakeTorque));
}
