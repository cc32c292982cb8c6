namespace Engine.Tests.Physics;

/// <summary>The split of a body's weight over its wheels, worked out by hand for common layouts.</summary>
public class SprungMassTests
{
    // Mounts are (x, y, z) triples in the body frame, from the centre of mass; expected masses in mount order.
    public static TheoryData<string, float, float[], float[]> Layouts => new()
    {
        { "one wheel carries everything", 100f, [0f, 0f, 2f], [100f] },
        { "four around the centre of mass", 1200f, [-0.8f, 0f, 1.3f, 0.8f, 0f, 1.3f, -0.8f, 0f, -1.3f, 0.8f, 0f, -1.3f], [300f, 300f, 300f, 300f] },
        // 2f + 2r = M and 2f·1.0 = 2r·1.6.
        { "four, centre of mass nearer the front", 1500f, [-0.8f, 0f, 1f, 0.8f, 0f, 1f, -0.8f, 0f, -1.6f, 0.8f, 0f, -1.6f], [461.5385f, 461.5385f, 288.4615f, 288.4615f] },
        // 2l + 2r = M and l·0.5 = r·1.1.
        { "four, centre of mass to the left", 1280f, [-0.5f, 0f, 1.3f, 1.1f, 0f, 1.3f, -0.5f, 0f, -1.3f, 1.1f, 0f, -1.3f], [440f, 200f, 440f, 200f] },
        { "height makes no difference", 1200f, [-0.8f, 0.4f, 1.3f, 0.8f, -0.3f, 1.3f, -0.8f, 1f, -1.3f, 0.8f, 0f, -1.3f], [300f, 300f, 300f, 300f] },
        { "two in line, like a bike", 200f, [0f, 0f, 1f, 0f, 0f, -3f], [150f, 50f] },
        { "two side by side", 100f, [-0.8f, 0f, 0f, 0.8f, 0f, 0f], [50f, 50f] },
        // 2f + r = M and 2f·1.2 = r·1.0.
        { "three, like a trike", 440f, [-0.7f, 0f, 1.2f, 0.7f, 0f, 1.2f, 0f, 0f, -1f], [100f, 100f, 240f] },
        // Smallest norm: m = y0 + y2·z with y2 = M/32, y0 = 35M/192.
        { "six on three axles, weight forward", 9600f, [-1f, 0f, 1.5f, 1f, 0f, 1.5f, -1f, 0f, -0.5f, 1f, 0f, -0.5f, -1f, 0f, -2.5f, 1f, 0f, -2.5f], [2200f, 2200f, 1600f, 1600f, 1000f, 1000f] },
        // Balance would need the far wheel to pull down (2M, -M): it carries nothing, the near one all.
        { "every wheel ahead of the centre of mass", 1000f, [0f, 0f, 1f, 0f, 0f, 2f], [1000f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_wheels_carry_the_whole_mass_balanced_about_its_centre(string layout, float mass, float[] mountXyz, float[] expected)
    {
        var mounts = new Vector3[mountXyz.Length / 3];
        for (int i = 0; i < mounts.Length; i++) mounts[i] = new Vector3(mountXyz[3 * i], mountXyz[3 * i + 1], mountXyz[3 * i + 2]);
        Assert.Equal(expected.Length, mounts.Length);

        var masses = new float[mounts.Length];
        SprungMass.Split(mass, mounts, masses);

        float tolerance = mass * 1e-4f;
        for (int i = 0; i < masses.Length; i++)
            Assert.True(MathF.Abs(expected[i] - masses[i]) <= tolerance, $"{layout}: wheel {i} carries {masses[i]}, expected {expected[i]}");
        Assert.Equal(mass, masses.Sum(), tolerance);
    }
}
