namespace Game.Tests.Vehicle;

/// <summary>What the wheels carry into a physics step once the driving values have held for a while.</summary>
public class WheelStepTests
{
    /// <summary>Reads the wheels in each step after the controller has set them for it.</summary>
    private sealed class StepProbe : Behaviour
    {
        public WheelCollider[] Wheels = [];
        public float[] Motor = new float[4], Brake = new float[4];
        public float SteerAngle;

        protected override void FixedUpdate()
        {
            for (int i = 0; i < 4; i++)
            {
                Motor[i] = Wheels[i].MotorTorque;
                Brake[i] = Wheels[i].BrakeTorque;
            }
            SteerAngle = Wheels[0].SteerAngle;
        }
    }

    public enum Drive { Forward, Reverse, Held }

    [Theory]
    [InlineData(CarDriveType.FourWheelDrive, Drive.Forward, "++++")]
    [InlineData(CarDriveType.FrontWheelDrive, Drive.Forward, "++00")]
    [InlineData(CarDriveType.RearWheelDrive, Drive.Forward, "00++")]
    [InlineData(CarDriveType.FrontWheelDrive, Drive.Reverse, "----")] // reverse pulls on all four whatever the drive
    [InlineData(CarDriveType.RearWheelDrive, Drive.Held, "0000")]
    public void EachWheelGetsItsShareOfTheDrive(CarDriveType driveType, Drive drive, string pattern)
    {
        using var rig = new VehicleRig(VehicleType.Car, 0);
        var cc = rig.Controller;
        cc.m_CarDriveType = driveType;
        var probe = new GameObject("Probe").AddComponent<StepProbe>();
        probe.Wheels = cc.Wheel_Colliders;
        rig.Driver.Accel = drive == Drive.Forward ? 0.5f : 0f;
        rig.Driver.Footbrake = drive == Drive.Reverse ? -1f : 0f;
        rig.Driver.Steer = 0.5f;
        if (drive == Drive.Held) cc.canControll = false;
        rig.Run(0.5f);

        int driven = pattern.Count(c => c == '+');
        float geared = driven == 0 ? 0f : 0.5f * cc.m_CurrentTorque / driven * cc.gearRatio[cc.m_GearNum];
        if (driven > 0) Assert.True(geared > 0f, "the drive has torque to share");
        for (int i = 0; i < 4; i++)
        {
            float expected = pattern[i] switch { '+' => geared, '-' => -cc.ReverseTorque, _ => 0f };
            Assert.True(MathF.Abs(probe.Motor[i] - expected) < 1e-3f * MathF.Max(1f, MathF.Abs(expected)), $"wheel {i}: motor {probe.Motor[i]}, expected {expected}");
            Assert.Equal(drive == Drive.Held ? 10000f : 0f, probe.Brake[i]);
        }
        // The front wheels steer by the limit of the step's own speed; a held vehicle keeps its wheels where they were.
        if (drive != Drive.Held)
            Assert.Equal(0.5f * (cc.MaxSteerInput - rig.Body.Velocity.Length() * 2.23693629f / 3f), probe.SteerAngle, 0.5f);
        else Assert.Equal(0f, probe.SteerAngle);
    }
}
