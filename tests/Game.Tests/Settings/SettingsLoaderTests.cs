/*
 * Loads real levels and inspects the scene that results. The first test stores preferences through
 * the callback given to LevelRun, so they are there when the level loads, and then reads the sound
 * source and sea material. The other two go through every level of a vehicle class, building a new
 * run for each: one measures solid boxes against the lot, the other casts rays outwards from its
 * edges. Together they demand scenery that stays off the lot yet closes it in.
 */
using Game.Scenes;
using Game.Tests.Level;

namespace Game.Tests.Settings;

/// <summary>The level scene applies the stored sound and sea choices when it loads.</summary>
public class SettingsLoaderTests
{
    [Theory]
    [InlineData(VehicleType.Car, 3, 3)]
    [InlineData(VehicleType.Bus, 3, 0)]
    [InlineData(VehicleType.Truck, 0, 3)]
    [InlineData(VehicleType.Car, 0, 0)]
    public void Level_load_applies_ambient_sound_and_sea(VehicleType type, int ambient, int sea)
    {
        using var run = new LevelRun(type, 2, () =>
        {
            PlayerPrefs.SetInt(PrefKeys.AmbientSound, ambient);
            PlayerPrefs.SetInt(PrefKeys.Sea, sea);
        });
        var loader = LevelRun.Find<SettingsLoader>();
        // The clip and loop must be set even when the sound is off; the preference decides only
        // whether it plays.
        Assert.NotNull(loader.AmbiantSound?.Clip);
        Assert.True(loader.AmbiantSound!.Loop);
        Assert.Equal(ambient == PrefValues.On, loader.AmbiantSound.IsPlaying);

        var seaRenderer = Assert.IsType<MeshRenderer>(loader.Sea);
        Assert.Equal(sea == PrefValues.On ? "Custom/Water" : "Mobile/Diffuse", seaRenderer.SharedMaterial!.Shader.Name);
    }

    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Bus)]
    [InlineData(VehicleType.Truck)]
    public void Scenery_keeps_clear_of_every_lot(VehicleType type)
    {
        int count = LevelDataLoader.LoadClass(type).Count;
        for (int level = 0; level < count; level++)
        {
            // Disposed at the end of each pass, so the next level doesn't meet colliders from this
            // one.
            using var run = new LevelRun(type, level);
            var lot = run.Layout.GroundArea;
            var ground = GameObject.FindWithTag(Tags.Road);
            foreach (var box in Engine.EngineObject.FindObjectsOfType<BoxCollider>())
            {
                // Leaves out what can't obstruct as scenery: triggers, the ground itself and
                // anything belonging to a rigid body.
                if (box.IsTrigger || box.GameObject == ground || box.GetComponentInParent<Rigidbody>() != null) continue;
                // Obstacles that carry a hit component are meant to stand near the lot, so only
                // plain scenery is measured.
                if (box.GetComponent<CollisionItem>() != null || box.GetComponent<CollisionItemCar>() != null) continue;
                var t = box.Transform;
                // The box seen from above: its width and depth in world scale, turned by the yaw.
                // Height plays no part, so something overhead counts as well.
                var footprint = Footprint.Of(t.Position, Quat.ToEuler(t.Rotation).Y, box.Size.X * t.LossyScale.X, box.Size.Z * t.LossyScale.Z);
                // Growing the lot by 2 asks for a clear margin around it, not merely for no
                // overlap.
                Assert.False(footprint.Overlaps(lot.Grown(2f)), $"{type} {level}: {box.GameObject.Name} at {t.Position} reaches the lot");
            }
        }
    }

    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Bus)]
    [InlineData(VehicleType.Truck)]
    public void Every_lot_is_fenced_by_scenery_that_counts_no_hit(VehicleType type)
    {
        int count = LevelDataLoader.LoadClass(type).Count;
        for (int level = 0; level < count; level++)
        {
            using var run = new LevelRun(type, level);
            // Half the size, because the edges are measured from the origin; its Y is the extent
            // along world Z.
            var half = run.Layout.Ground / 2f;
            // From points along each edge, outwards at bumper height: something solid within a few metres.
            foreach (var (along, outward) in new[] { (Vector3.UnitZ, Vector3.UnitX), (Vector3.UnitZ, -Vector3.UnitX), (Vector3.UnitX, Vector3.UnitZ), (Vector3.UnitX, -Vector3.UnitZ) })
            {
                // Facing along X, the edge lies at half.X and the points spread over half.Y;
                // facing along Z, the two swap.
                float edge = outward.X != 0 ? half.X : half.Y, length = outward.X != 0 ? half.Y : half.X;
                // Five points: -0.9, -0.45, 0, 0.45 and 0.9 of the half length. The limit is 0.91
                // so that rounding in the additions can't drop the last.
                for (float f = -0.9f; f <= 0.91f; f += 0.45f)
                {
                    // With a half size of 10 by 20, facing +X at f = -0.9, the ray starts at
                    // (10.01, 0.6, -18), just past the edge.
                    var origin = outward * (edge + 0.01f) + along * (f * length) + new Vector3(0, 0.6f, 0);
                    Assert.True(Physics.Raycast(origin, outward, out var hit, 4f), $"{type} {level}: nothing stops a vehicle leaving the lot at {origin}");
                    Assert.False(hit.Collider.IsTrigger);
                    // Searches the parents too, since the component may sit above the collider
                    // that was struck.
                    Assert.Null(hit.Collider.GetComponentInParent<CollisionItem>());
                    Assert.Null(hit.Collider.GetComponentInParent<CollisionItemCar>());
                }
            }
        }
    }
}
