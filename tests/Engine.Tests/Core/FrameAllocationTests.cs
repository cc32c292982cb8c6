using System.Collections;
using Engine.Tests.Support;

namespace Engine.Tests.Core;

/// <summary>A steady scene (UI under the pointer with a fade running, moving renderers, a playing source, a running sequence) allocates nothing per frame.</summary>
public class FrameAllocationTests
{
    private sealed class Mover : Behaviour
    {
        public int Ticks;
        protected internal override void Start() => StartCoroutine(Tick());
        protected internal override void Update() => Transform.Rotate(new Vector3(0, 90f * Time.DeltaTime, 0));

        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        Button button = null!;
        Image glow = null!;
        Mover mover = null!;
        AudioSource source = null!;
        // Mixing although headless, so the mixer's own work is counted too.
        using var host = new EngineHost();
        host.Runtime.Audio.MixWithoutDevice = true;
        host.WithScene(_ =>
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 2, -8);
            cam.GameObject.AddComponent<AudioListener>();
            new GameObject("Sun").AddComponent<Light>().Type = LightType.Directional;
            var box = new MeshBuilder().Box(Vector3.One, Color.White).ToMesh();
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject("Box" + i);
                go.Transform.Position = new Vector3(i * 2 - 2, 0, 0);
                go.AddComponent<MeshFilter>().SharedMesh = box;
                go.AddComponent<MeshRenderer>();
                mover = go.AddComponent<Mover>();
            }

            var canvas = Canvas.Create("Canvas");
            var rt = RectTransform.Create("Play", canvas.Transform);
            rt.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(300, 120));
            rt.GameObject.AddComponent<Image>();
            button = rt.GameObject.AddComponent<Button>();
            var glowRt = RectTransform.Create("Glow", canvas.Transform);
            glowRt.Place(Vector2.Zero, new Vector2(60, 60), new Vector2(80, 80));
            glow = glowRt.GameObject.AddComponent<Image>();
            glow.CrossFadeColor(Color.Red, 60f);
            var label = RectTransform.Create("Label", rt).GameObject.AddComponent<Text>();
            label.Value = "Play the level";
            EventSystem.Create(button.GameObject);

            var speaker = new GameObject("Speaker");
            source = speaker.AddComponent<AudioSource>();
            source.Clip = SoundBank.EngineLoop();
            source.Loop = true;
            source.PlayOnAwake = true;
        });
        var corners = ((RectTransform)button.Transform).GetWorldCorners();
        host.Runtime.Input.Virtual.MovePointer((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        host.Frames(120);
        Assert.True(source.IsPlaying);
        Assert.Equal(button.GameObject, host.Runtime.Ui.Raycast(host.Runtime.Input.MousePosition).GameObject);

        int ticks = mover.Ticks;
        var tint = glow.Tint;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(ticks + 100, mover.Ticks);
        Assert.NotEqual(tint, glow.Tint);
        Assert.True(host.Runtime.Audio.AudibleVoices > 0);
        Assert.Equal(0, allocated);
    }
}
