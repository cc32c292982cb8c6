/*
 * Lists the mesh renderers of car level 0 whose centres lie within 4 units of x = 0 and between z
 * = 8 and 22, and prints them as the message of Assert.Fail.
 */
namespace Game.Tests.Level;

public class DebugProbe
{
    [Fact]
    public void Probe()
    {
        using var run = new LevelRun(VehicleType.Car, 0);
        var lines = new List<string>();
        foreach (var r in Engine.EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            var b = r.Bounds;
            if (MathF.Abs(b.Center.X) < 4 && b.Center.Z > 8 && b.Center.Z < 22)
                lines.Add($"{r.GameObject.Name} parent {r.Transform.Parent?.GameObject.Name} {b.Center} {b.Size} {r.SharedMaterial?.Name} {r.SharedMaterial?.Color}");
        }
        Assert.Fail(string.Join("\n", lines));
    }
}
