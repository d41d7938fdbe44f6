using Tarmac.Engine;
using Tarmac.Vehicle.TestDrive;

namespace Tarmac.Game.Scenes;

/// <summary>The test-drive ground for feeling the car: one scene.</summary>
public static class TestDriveFlow
{
    public static SceneList Scenes() => new("testdrive", new SceneEntry("TestDrive", TestDriveScene.Build));
}
