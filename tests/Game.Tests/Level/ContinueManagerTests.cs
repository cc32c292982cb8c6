using Game.Tests.Support;

namespace Game.Tests.Level;

/// <summary>The save-me panel's continue button action, pressed on a bare canvas over bodies held in mid-air.</summary>
public class ContinueManagerTests
{
    private static Rigidbody Body(string name, string tag, Vector3 at, bool frozen)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.5f, 4.3f);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = frozen;
        return body;
    }

    [Theory]
    [InlineData(Tags.Player, true, true)]   // the offer froze the vehicle: the button hands it back
    [InlineData(Tags.Player, false, true)]  // a vehicle already free stays free (no toggling)
    [InlineData("Untagged", true, false)]   // no player's vehicle in the scene: nothing is released
    public void The_continue_button_hands_the_players_vehicle_back_to_the_simulation(string tag, bool frozen, bool falls)
    {
        using var host = new GameHost();
        Rigidbody vehicle = null!, parked = null!;
        Button button = null!;
        host.WithScene(_ =>
        {
            vehicle = Body("Vehicle", tag, new Vector3(0f, 10f, 0f), frozen);
            parked = Body("ParkedCar", "Untagged", new Vector3(8f, 10f, 0f), frozen: true);
            var canvas = Canvas.Create("SaveMe");
            var rt = RectTransform.Create("Continue", canvas.Transform);
            rt.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 120f));
            rt.GameObject.AddComponent<Image>();
            button = rt.GameObject.AddComponent<Button>();
            var action = rt.GameObject.AddComponent<ContinueManager>();
            button.OnClick.AddListener(action, nameof(ContinueManager.saveme));
            EventSystem.Create();
        });
        host.Frames(30);
        // Precondition: a frozen body hangs where it was put.
        if (frozen) Assert.Equal(10f, vehicle.Transform.Position.Y, 0.001f);

        var corners = ((RectTransform)button.Transform).GetWorldCorners();
        host.Runtime.Input.Virtual.Click(new Vector2(corners[0].X + corners[2].X, corners[0].Y + corners[2].Y) / 2f);
        host.Frames(60);

        Assert.Equal(!falls, vehicle.IsKinematic);
        Assert.Equal(falls, vehicle.Transform.Position.Y < 8f);
        Assert.True(parked.IsKinematic);
        Assert.Equal(10f, parked.Transform.Position.Y, 0.001f);
        Assert.Empty(host.Errors);
    }
}
